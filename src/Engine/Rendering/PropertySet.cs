using System.Numerics;

namespace Bloomline.Engine;

/// <summary>Named shader values: floats, vectors, colours, matrices and textures.</summary>
public class PropertySet
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    public void SetFloat(string name, float value) => Set(name, value);
    public void SetVector(string name, Vector4 value) => Set(name, value);
    public void SetColor(string name, Color value) => Set(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, value);
    public void SetTexture(string name, Texture? value) { if (value is null) Remove(name); else Set(name, value); }

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) && v is Color c ? c : Color.White;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) && v is Vector4 c ? c : Vector4.Zero;
    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v as Texture : null;
    public bool HasProperty(string name) => _values.ContainsKey(name);

    public void Clear() { if (_values.Count == 0) return; _values.Clear(); Version++; }

    void Set(string name, object value)
    {
        if (_values.TryGetValue(name, out var old) && old.Equals(value)) return;
        _values[name] = value;
        Version++;
    }

    void Remove(string name) { if (_values.Remove(name)) Version++; }

    protected void CopyFrom(PropertySet other)
    {
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>Per-renderer values drawn on top of its material's ("_Color" here wins over the material's).</summary>
public sealed class MaterialPropertyBlock : PropertySet
{
    public bool IsEmpty => Values.Count == 0;

    public void CopyValuesFrom(MaterialPropertyBlock other) => CopyFrom(other);
}
