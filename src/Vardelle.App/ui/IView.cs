namespace vardelle;

/// <summary>What every screen's main component offers the navigation.</summary>
public interface IView
{
    bool Hidden { set; }
    ViewType ViewType { get; }
    void Reshow();
    void CloseNow();
}
