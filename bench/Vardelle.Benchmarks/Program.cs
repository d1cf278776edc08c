// Hands exactly two arguments, the flag and a directory, to PageFlingStrip; anything else goes to
// BenchmarkDotNet.
if (args is ["--page-fling-strip", var dir]) return Vardelle.Benchmarks.PageFlingStrip.Run(dir);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Vardelle.Benchmarks.PageFlingStrip).Assembly).Run(args);
return 0;
