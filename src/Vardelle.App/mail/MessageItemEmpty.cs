using Vardelle.Engine;

namespace vardelle;

/// <summary>The only row of an empty mailbox (and of an empty friends list): a friendly line, nothing to do.</summary>
public class MessageItemEmpty : Component
{
}
