namespace Stackora.Engine;

/// <summary>Draws a mesh with a material. Setting a colour through <see cref="Material"/> gives this renderer its own copy.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material? _shared;
    private Material? _instance;

    public Mesh? Mesh { get; set; }

    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (_instance is null)
            {
                _instance = _shared is null ? new Material("Default") : new Material(_shared);
                _shared ??= _instance;
            }
            return _instance;
        }
        set
        {
            _instance = value;
            _shared ??= value;
        }
    }

    public bool HasOwnMaterial => _instance is not null;

    // A clone starts on the template's look but makes its own copy when it changes it.
    internal override void OnCloned()
    {
        if (_instance is not null) _shared = _instance;
        _instance = null;
    }
}
