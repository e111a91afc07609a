namespace Base;

/// <summary>An object that tells its listener about changes only when asked to through <see cref="Refresh"/>.</summary>
public interface IObservableEvent
{
    Action? ChangedHandler { get; set; }

    void Refresh();
}
