using System.Collections;
using System.Reflection;

namespace Velorin.Engine;

/// <summary>
/// Deep copy of an object tree. Each component is cloned field by field; a field that refers to an
/// object, transform or component inside the copied tree is pointed at its counterpart in the copy.
/// Arrays, lists and [Serializable] plain-data classes are copied the same way, so records such as a
/// ring description belong to their copy. Shared assets (meshes, textures, clips) stay shared.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static GameObject Copy(Scene scene, GameObject template, Transform? parent)
    {
        var created = new List<Component>(CountComponents(template));
        var root = CloneTree(scene, template, parent, created);
        // Objects and components of the tree find their copies through their own copy slot; only
        // plain-data records need a table.
        var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var c in created)
        {
            RemapFields(c, records);
        }
        ClearCopySlots(template);
        foreach (var c in created)
        {
            c.gameObject!.Attach(c);
        }
        return root;
    }

    private static int CountComponents(GameObject o)
    {
        var n = o.Components.Count;
        foreach (var child in o.Transform.Children)
        {
            n += CountComponents(child.GameObject);
        }
        return n;
    }

    private static void ClearCopySlots(GameObject o)
    {
        o.copy = null;
        foreach (var c in o.Components)
        {
            c.copy = null;
        }
        foreach (var child in o.Transform.Children)
        {
            ClearCopySlots(child.GameObject);
        }
    }

    private static GameObject CloneTree(Scene scene, GameObject src, Transform? parent, List<Component> created)
    {
        var dst = new GameObject(scene, src.Name, isTemplate: false) { Tag = src.Tag };
        dst.SetActive(src.ActiveSelf);
        scene.AddCopiedObject(dst);
        src.copy = dst;
        dst.Transform.SetParent(parent);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            var clone = c.CloneForCopy();
            clone.gameObject = dst;
            clone.started = false;
            clone.awoken = false;
            c.copy = clone;
            created.Add(clone);
        }
        foreach (var child in src.Transform.Children)
        {
            CloneTree(scene, child.GameObject, dst.Transform, created);
        }
        return dst;
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            var nv = Remap(v, map);
            if (!ReferenceEquals(v, nv))
            {
                f.SetValue(target, nv);
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject g:
                return g.copy ?? g;
            case Transform tr:
                return tr.GameObject.copy?.Transform ?? tr;
            case Component c:
                return c.copy ?? c;
            case string or Delegate:
                return value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = (Array)arr.Clone();
                if (!et.IsValueType)
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(Remap(arr.GetValue(i), map), i);
                    }
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, map));
                }
                return copy;
            }
        }
        var t = value.GetType();
        if (t.IsClass && !t.IsArray && t.IsDefined(typeof(SerializableAttribute), false))
        {
            if (map.TryGetValue(value, out var done))
            {
                return done;
            }
            var clone = MemberwiseCloneOf(value);
            map[value] = clone;
            RemapFields(clone, map);
            return clone;
        }
        return value;
    }

    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => CloneMethod.Invoke(o, null)!;

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached))
            {
                return cached;
            }
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields are copied too: a readonly list must still be the copy's own. Values,
                    // strings and delegates come across whole with the clone, so only the rest is looked at.
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    {
                        list.Add(f);
                    }
                }
            }
            cached = [.. list];
            FieldCache[t] = cached;
            return cached;
        }
    }
}
