// raylib keeps one window per process: the glyph tests' hidden window and the input tests' real
// window must not be open at the same time, so test collections here run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
