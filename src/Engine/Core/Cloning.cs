using System.Collections;
using System.Reflection;

namespace Haulage.Engine;

/// <summary>Deep copy of a subtree: objects, transforms and components, with references inside the subtree remapped.</summary>
static class Cloning
{
    public static SceneObject Clone(GameEngine engine, SceneObject template, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = engine.CreateObject(template.Name, parent);
        // the copy stays inactive until every component is attached and remapped
        root.SetActive(false);
        CopyInto(engine, template, root, map, copies);
        foreach (var c in copies) Remap(c, map);
        root.SetActive(template.ActiveSelf);
        return root;
    }

    static void CopyInto(GameEngine engine, SceneObject src, SceneObject o, Dictionary<object, object> map, List<Component> copies)
    {
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.LocalPosition = src.LocalPosition;
        o.LocalRotation = src.LocalRotation;
        o.LocalScale = src.LocalScale;
        map[src] = o;
        foreach (var c in src.Components)
        {
            var copy = c.CloneShallow();
            copy.ResetForClone();
            copy.Enabled = c.Enabled;
            map[c] = copy;
            copies.Add(copy);
            o.AddComponent(copy);
        }
        foreach (var ch in src.Children)
        {
            var co = engine.CreateObject(ch.Name, o);
            co.SetActive(ch.ActiveSelf);
            CopyInto(engine, ch, co, map, copies);
        }
    }

    static bool IsRef(Type? t) => t != null && (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t));

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        for (var t = copy.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(copy);
                if (v == null) continue;
                if (v is SceneObject or Component)
                {
                    if (map.TryGetValue(v, out var m)) f.SetValue(copy, m);
                }
                else if (v is Array arr && IsRef(arr.GetType().GetElementType()))
                {
                    var na = (Array)arr.Clone();
                    for (int i = 0; i < na.Length; i++)
                    {
                        var e = na.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var m)) na.SetValue(m, i);
                    }
                    f.SetValue(copy, na);
                }
                else if (v is IList list && v.GetType().IsGenericType && IsRef(v.GetType().GetGenericArguments()[0]))
                {
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var e in list) nl.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                    f.SetValue(copy, nl);
                }
            }
        }
    }
}
