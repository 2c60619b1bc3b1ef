using System.Numerics;

namespace Bloomline.Engine;

/// <summary>Named shader values: floats, vectors, colours, matrices and textures.</summary>
public class PropertySet
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    List<string>? _removeScratch;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    public void SetFloat(string name, float value) => SetValue(name, value);
    public void SetVector(string name, Vector4 value) => SetValue(name, value);
    public void SetColor(string name, Color value) => SetValue(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => SetValue(name, value);
    public void SetTexture(string name, Texture? value) { if (value is null) Remove(name); else Set(name, value); }

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) && v is Color c ? c : Color.White;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) && v is Vector4 c ? c : Vector4.Zero;
    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v as Texture : null;
    public bool HasProperty(string name) => _values.ContainsKey(name);

    public void Clear() { if (_values.Count == 0) return; _values.Clear(); Version++; }

    // Values change every frame (water levels, tints): a set keeps one box per value type and name and
    // rewrites it in place, so steady changes allocate nothing. Boxes are never shared between sets.
    void SetValue<T>(string name, T value) where T : struct, IEquatable<T>
    {
        if (_values.TryGetValue(name, out var old) && old is T current)
        {
            if (current.Equals(value)) return;
            System.Runtime.CompilerServices.Unsafe.Unbox<T>(old) = value;
            Version++;
            return;
        }
        _values[name] = value;
        Version++;
    }

    void Set(string name, object value)
    {
        if (_values.TryGetValue(name, out var old) && old.Equals(value)) return;
        _values[name] = value;
        Version++;
    }

    void Remove(string name) { if (_values.Remove(name)) Version++; }

    protected void CopyFrom(PropertySet other)
    {
        if (ReferenceEquals(other, this)) return;
        if (_values.Count > 0)
        {
            _removeScratch ??= new List<string>();
            foreach (var key in _values.Keys) if (!other._values.ContainsKey(key)) _removeScratch.Add(key);
            foreach (var key in _removeScratch) _values.Remove(key);
            _removeScratch.Clear();
        }
        // Boxes are rewritten in place, so a copy never shares one: values are written into the box this set
        // already holds, or get a box of their own.
        foreach (var kv in other._values)
        {
            _values.TryGetValue(kv.Key, out var mine);
            if (!TryWriteInPlace(mine, kv.Value)) _values[kv.Key] = OwnBox(kv.Value);
        }
        Version++;
    }

    static object OwnBox(object value) => value switch
    {
        float f => f,
        Color c => c,
        Vector4 v => v,
        Matrix4x4 m => m,
        _ => value,
    };

    static bool TryWriteInPlace(object? box, object value)
    {
        switch (box)
        {
            case float when value is float f: System.Runtime.CompilerServices.Unsafe.Unbox<float>(box) = f; return true;
            case Color when value is Color c: System.Runtime.CompilerServices.Unsafe.Unbox<Color>(box) = c; return true;
            case Vector4 when value is Vector4 v: System.Runtime.CompilerServices.Unsafe.Unbox<Vector4>(box) = v; return true;
            case Matrix4x4 when value is Matrix4x4 m: System.Runtime.CompilerServices.Unsafe.Unbox<Matrix4x4>(box) = m; return true;
            default: return false;
        }
    }
}

/// <summary>Per-renderer values drawn on top of its material's ("_Color" here wins over the material's).</summary>
public sealed class MaterialPropertyBlock : PropertySet
{
    public bool IsEmpty => Values.Count == 0;

    public void CopyValuesFrom(MaterialPropertyBlock other) => CopyFrom(other);
}
