using Vardelle.Engine;

namespace vardelle;

/// <summary>One cached picture, keyed by its address as given.</summary>
public sealed class ImageModel(string url)
{
    public string Url { get; } = url;
    public Picture? Texture { get; set; }
    public bool Tried { get; set; }
}
