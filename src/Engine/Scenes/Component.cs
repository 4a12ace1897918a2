namespace Brightvale.Engine.Scenes;

/// <summary>A part of a scene object. Reads as none once it or its owner is destroyed.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject owner = null!;

    public SceneObject SceneObject => owner;
    public Transform Transform => owner.Transform;
    public string Name => owner.Name;
    public string Tag => owner.Tag;

    public override bool IsDestroyed => destroyed || owner is null || owner.destroyed;

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();
    public T? GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once when the component is attached (before its creation call).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component or its owner is destroyed.</summary>
    internal virtual void OnDetached() { }
}
