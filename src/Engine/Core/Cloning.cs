/*
 * Copies a scene subtree in two passes. CopyInto first builds the new objects and shallow
 * component copies, noting each original and its copy in a map keyed by identity. Remap then reads
 * the fields of the copied components by reflection and replaces what they refer to through that
 * map. The second pass has to wait for the first, because a field may point to an object that is
 * copied later.
 */
using System.Collections;
using System.Reflection;

namespace Haulage.Engine;

/// <summary>
/// Deep copy of a subtree: objects, transforms and components. Field values are copied; arrays, lists,
/// dictionaries, sets and button/slider events get copies of their own; references to objects and components
/// inside the subtree (also as delegate targets) point into the copy, references outside are kept.
/// </summary>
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

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        // Private fields of a base class aren't returned for the derived type, so each level is
        // read in turn. The walk stops before Component, whose own fields are not remapped.
        for (var t = copy.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(copy);
                if (v == null) continue;
                var nv = CopyValue(v, map);
                // Readonly instance fields are written too, which is how the copy of an Animator
                // gets a _params dictionary of its own.
                if (!ReferenceEquals(nv, v)) f.SetValue(copy, nv);
            }
        }
    }

    static object? Follow(object? v, Dictionary<object, object> map) =>
        v != null && map.TryGetValue(v, out var m) ? m : v;

    /// <summary>An element of a copied collection: references follow, clips and delegates are remapped.</summary>
    static object? Element(object? v, Dictionary<object, object> map) => v switch
    {
        SceneObject or Component => Follow(v, map),
        Delegate d => RemapDelegate(d, map),
        AnimationClip c => CopyClip(c, map),
        _ => v,
    };

    /// <summary>Clips are shared data, unless their events call into the template: then the copy gets its own.</summary>
    static AnimationClip CopyClip(AnimationClip clip, Dictionary<object, object> map)
    {
        // Copied clips go into the map as well, so a clip reached through both an Animator's
        // States and its _state becomes one copy, not two.
        if (map.TryGetValue(clip, out var done)) return (AnimationClip)done;
        bool bound = false;
        foreach (var (_, call) in clip.Events)
            foreach (var d in call.GetInvocationList())
                if (d.Target != null && map.ContainsKey(d.Target)) bound = true;
        if (!bound) return clip;
        // Tracks stay shared with the source clip. They name objects by path, so they fit either
        // subtree, but an edit to them shows in both clips.
        var copy = new AnimationClip { Name = clip.Name, Length = clip.Length, Loop = clip.Loop, Tracks = clip.Tracks };
        foreach (var (time, call) in clip.Events) copy.Events.Add((time, (Action)RemapDelegate(call, map)));
        map[clip] = copy;
        return copy;
    }

    static object CopyValue(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case SceneObject or Component:
                return Follow(v, map)!;
            case Delegate d:
                return RemapDelegate(d, map);
            case AnimationClip clip:
                return CopyClip(clip, map);
            case UiEvent e:
                return e.Copy(d => RemapDelegate(d, map));
            case Array arr:
            {
                var na = (Array)arr.Clone();
                // Clone has already copied value elements. References go through Element, which
                // leaves a collection inside a collection shared.
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < na.Length; i++) na.SetValue(Element(na.GetValue(i), map), i);
                return na;
            }
        }
        var type = v.GetType();
        if (!type.IsGenericType) return v;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(UiEvent<>))
        {
            // The type argument is known only at run time, so Copy is looked up by name. It must
            // stay a non-public instance method of that name, or cloning fails here.
            var copyMethod = type.GetMethod("Copy", BindingFlags.Instance | BindingFlags.NonPublic)!;
            return copyMethod.Invoke(v, new object[] { (Func<Delegate, Delegate>)(d => RemapDelegate(d, map)) })!;
        }
        if (def == typeof(List<>))
        {
            var list = (IList)v;
            var nl = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var e in list) nl.Add(Element(e, map));
            return nl;
        }
        if (def == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)v;
            // Keeps the comparer, so a dictionary that ignores case still does. Keys follow the
            // map too: one keyed by the template's components becomes keyed by their copies.
            var nd = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(v))!;
            foreach (DictionaryEntry e in dict) nd[Follow(e.Key, map)!] = Element(e.Value, map);
            return nd;
        }
        if (def == typeof(HashSet<>))
        {
            var comparer = type.GetProperty("Comparer")!.GetValue(v);
            var ns = Activator.CreateInstance(type, comparer)!;
            var add = type.GetMethod("Add")!;
            // Add goes through reflection because the element type isn't known here. Elements only
            // follow the map, so delegates in a set aren't rebound.
            foreach (var e in (IEnumerable)v) add.Invoke(ns, new[] { Follow(e, map) });
            return ns;
        }
        return v;
    }

    /// <summary>A listener bound to a component of the template is bound to the same component of the copy.</summary>
    static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        if (calls.Length > 1)
        {
            Delegate? combined = null;
            // Each call is rebound on its own and the order kept: a template component's method
            // followed by a static one gives the copy's method, then the same static one.
            foreach (var c in calls) combined = Delegate.Combine(combined, RemapDelegate(c, map));
            return combined!;
        }
        // A static method has no target, and a target that isn't in the map, such as a closure,
        // leaves the delegate as it is.
        if (d.Target == null || !map.TryGetValue(d.Target, out var target)) return d;
        return Delegate.CreateDelegate(d.GetType(), target, d.Method);
    }
}
