namespace Couchfire.Runtime;

/// <summary>Runtime components that keep engine registries (colliders, canvases, renderers) in step with enable state.</summary>
internal interface IEngineHooks
{
    void Enabled(Engine engine);
    void Disabled(Engine engine);
}
