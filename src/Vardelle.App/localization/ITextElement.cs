namespace vardelle;

/// <summary>A text element of a screen whose text can be set: what a caption translator fills.</summary>
public interface ITextElement
{
    string Text { get; set; }
}
