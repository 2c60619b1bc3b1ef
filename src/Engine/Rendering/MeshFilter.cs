namespace Bloomline.Engine;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    // Where this renderer sits in the world's list: pieces are shown and hidden on every drag step, and a search
    // through thousands of renderers would make each step cost what the board costs.
    int _listIndex = -1;

    /// <summary>The mesh drawn, from the object's mesh filter.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GameObject.GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _filter = null;
    }

    protected override void OnEnable()
    {
        var list = World.RendererList;
        _listIndex = list.Count;
        list.Add(this);
    }

    protected override void OnDisable()
    {
        var list = World.RendererList;
        int i = _listIndex;
        if ((uint)i >= (uint)list.Count || list[i] != this) i = list.IndexOf(this);
        _listIndex = -1;
        if (i < 0) return;
        // The last renderer takes the freed place: draw order comes from the sort keys, not from this list.
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved._listIndex = i;
        list.RemoveAt(last);
    }
}
