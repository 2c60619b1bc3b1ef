namespace Bloomline.Engine;

/// <summary>Draws something with a material; a property block adds per-renderer values on top.</summary>
public abstract class Renderer : Component
{
    Material? _shared;
    bool _ownsMaterial;
    MaterialPropertyBlock? _block;

    /// <summary>The material, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the shared one is copied on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_shared is not null && !_ownsMaterial)
            {
                _shared = new Material(_shared);
                _ownsMaterial = true;
            }
            return _shared;
        }
        set { _shared = value; _ownsMaterial = value is not null; }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Draw order among renderers of the same queue.</summary>
    public int SortingOrder { get; set; }

    public bool HasPropertyBlock => _block is not null && !_block.IsEmpty;

    /// <summary>The renderer's block, for the backend; null when none was set.</summary>
    public MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>Copies the values of a block into this renderer's own block.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) { _block = null; return; }
        _block ??= new MaterialPropertyBlock();
        _block.CopyValuesFrom(block);
    }

    /// <summary>Fills <paramref name="into"/> with this renderer's block values.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block is null) into.Clear();
        else into.CopyValuesFrom(_block);
    }

    protected override void OnCloned(Component source)
    {
        // A copy draws with its own block; the material itself stays shared, as with any copied renderer.
        var src = (Renderer)source;
        _block = null;
        if (src._block is not null) { _block = new MaterialPropertyBlock(); _block.CopyValuesFrom(src._block); }
    }
}
