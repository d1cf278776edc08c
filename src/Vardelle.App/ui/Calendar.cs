using Vardelle.Engine;

namespace vardelle;

/// <summary>The smallest view: it only shows and hides itself.</summary>
public class Calendar : View
{
    public override ViewType ViewType => ViewType.Calendar;
}
