namespace Couchfire.Runtime;

/// <summary>A list of listeners invoked in the order added; a listener that throws does not stop the others.</summary>
public sealed class UIEvent : ICopyHook
{
    /// <summary>Listeners are added by code for one object; a copy of a template starts with none.</summary>
    object ICopyHook.CopyForTemplateCopy() => new UIEvent();

    private readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Debug.Log($"UI listener: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
