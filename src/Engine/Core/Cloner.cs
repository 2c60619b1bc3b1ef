/*
 * Copies an object tree in two passes. CopyTree first builds the new objects with shallow
 * component copies and records each source and its copy in a map; RemapFields then runs CopyValue
 * over the fields to swap references for their mapped copies. The result belongs to no scene until
 * Clone hands it to World.Adopt, while CloneDetached leaves it a template. Callers such as
 * Instantiate use the map to find the copy of a given component.
 */
using System.Collections;
using System.Reflection;

namespace Bloomline.Engine;

/// <summary>
/// Deep copies of object trees. Every component's fields are copied; references to objects and components
/// inside the tree point to their copies; lists and arrays are copied; plain classes marked
/// [Serializable] are copied deeply; UI events start empty; other references (materials, meshes) are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Reflection results by component type, shared by all copies and read and written only under
    /// its own lock.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> _fields = new();

    public static GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays) =>
        Clone(template, parent, worldPositionStays, out _);

    public static GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays, out Dictionary<object, object> map)
    {
        var root = Copy(template, out map);
        var world = parent?.GameObject.WorldOrNull ?? World.Current;
        if (worldPositionStays)
        {
            // Keep the template's own placement as a world placement.
            var pos = template.Transform.LocalPosition;
            var rot = template.Transform.LocalRotation;
            world.Adopt(root, parent);
            // Set after Adopt, since a world position depends on the parent. With a local position
            // of (2, 0, 0) and a parent at (10, 0, 0), the copy ends at world (2, 0, 0), not (12,
            // 0, 0).
            root.Transform.Position = pos;
            root.Transform.Rotation = rot;
        }
        else world.Adopt(root, parent);
        return root;
    }

    /// <summary>The copy of a template, left a template.</summary>
    public static GameObject CloneDetached(GameObject template) => Copy(template, out _);

    static GameObject Copy(GameObject template, out Dictionary<object, object> map)
    {
        // Keys compare by identity, so two separate objects that are Equal still get a copy each.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var root = CopyTree(template, null, map, pairs);
        // Waits for the whole tree, because a component on the root may refer to one in the last
        // child. OnCloned runs in a further loop, so it sees every component's fields remapped.
        foreach (var (src, dst) in pairs) RemapFields(src, dst, map);
        foreach (var (src, dst) in pairs) dst.InvokeOnCloned(src);
        return root;
    }

    static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        bool rect = src.Transform is RectTransform;
        // With neither parent nor scene this makes a template root, so nothing joins the active
        // scene while the copy is half built.
        var dst = GameObject.CreateForClone(src.Name, rect, parent, scene: null);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        if (!src.ActiveSelf) dst.SetActiveRaw(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        CopyTransform(src.Transform, dst.Transform);
        foreach (var c in src.Components)
        {
            // The constructor already made the transform. A destroyed component gets no map entry,
            // so references to it stay as they are.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.ShallowCopy();
            // The shallow copy carries the source's lifecycle flags and owner; clearing the flags
            // lets Awake and Start run again, and Attach replaces the owner.
            copy.ResetForCopy();
            copy.Attach(dst);
            // Added directly, because AttachComponent would announce the component to the world
            // before its fields are remapped.
            dst._components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children) CopyTree(child.GameObject, dst.Transform, map, pairs);
        return dst;
    }

    static void CopyTransform(Transform s, Transform d)
    {
        if (s is RectTransform rs && d is RectTransform rd)
        {
            rd.AnchorMin = rs.AnchorMin;
            rd.AnchorMax = rs.AnchorMax;
            rd.Pivot = rs.Pivot;
            rd.SizeDelta = rs.SizeDelta;
            rd.AnchoredPosition = rs.AnchoredPosition;
        }
        else d.LocalPosition = s.LocalPosition;
        d.LocalRotation = s.LocalRotation;
        d.LocalScale = s.LocalScale;
    }

    /// <summary>
    /// Walks up the base types because reflection does not return their private fields from a
    /// derived type. It stops at Component, whose own fields ResetForCopy and Attach take care of.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t)
    {
        lock (_fields)
        {
            if (_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var ty = t; ty is not null && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
                list.AddRange(ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            _fields[t] = f;
            return f;
        }
    }

    static void RemapFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var v = f.GetValue(src);
            var nv = CopyValue(v, map);
            // The shallow copy already holds unchanged values, so only replaced references are
            // written.
            if (!ReferenceEquals(v, nv)) f.SetValue(dst, nv);
        }
    }

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return v;
        }
        var type = v.GetType();
        // A struct is returned whole; references inside it are not followed.
        if (type.IsValueType || type.IsPrimitive || type.IsEnum) return v;
        if (type == typeof(UIEvent) || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UIEvent<>))
            return Activator.CreateInstance(type);
        // Keeps an object shared by two fields shared in the copy, and ends cycles. For that, each
        // branch below enters its copy in the map before filling it.
        if (map.TryGetValue(v, out var already)) return already;
        if (type.IsArray)
        {
            var arr = (Array)v;
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[v] = copy;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        // Library types such as Dictionary can carry the attribute too; the namespace test keeps
        // them shared.
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.Namespace!.StartsWith("System", StringComparison.Ordinal))
        {
            // Runs no constructor, so the type needs no parameterless one; the loop fills the
            // fields, base classes included.
            var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            map[v] = copy;
            for (var ty = type; ty is not null && ty != typeof(object); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    f.SetValue(copy, CopyValue(f.GetValue(v), map));
            return copy;
        }
        return v;
    }
}
