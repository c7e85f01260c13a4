/*
 * Copies a scene object with its components and children, or hands an asset to its own CloneAsset.
 * CloneTree works in strict order: CopyStructure builds the objects and components as a template
 * and records each original with its copy in a map, then CopyFields fills the fields, with Remap
 * looking references up in that map. Only after that is the tree registered, placed under a parent
 * or in the active scene, told of the copy and activated. The reflected field lists are cached by
 * type and shared between calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of object trees. Fields are copied member by member; references to objects and
/// components inside the copied tree are pointed at their copies, while outside objects and
/// assets stay shared. The copy is built detached and only then put into the scene, so its
/// hooks run once the whole tree exists.
/// </summary>
internal static class ObjectCloner
{
    private const string CloneSuffix = "(Clone)";
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (original is null || original.Destroyed)
        {
            throw new ArgumentException("Instantiate: the original is missing or destroyed");
        }
        switch (original)
        {
            case SceneObject so:
                return (T)(EngineObject)CloneTree(so, parent, worldPositionStays);
            case Component c:
            {
                // Copying a component copies its whole object and children; the caller gets the
                // counterpart of the component passed in.
                var copy = CloneTree(c.SceneObject, parent, worldPositionStays, out var map);
                return (T)map[c];
            }
            case ICloneableAsset asset:
                return (T)asset.CloneAsset();
            default:
                throw new NotSupportedException($"Instantiate: {original.GetType().Name} cannot be copied");
        }
    }

    private static SceneObject CloneTree(SceneObject source, Transform? parent, bool worldPositionStays)
        => CloneTree(source, parent, worldPositionStays, out _);

    private static SceneObject CloneTree(SceneObject source, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        // Keyed by reference because EngineObject equality treats destroyed objects as equal to
        // null and to each other.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var root = CopyStructure(source, null, map, pairs);
        // Only the root gets the suffix, and it adds up: a copy of "Tree(Clone)" is named
        // "Tree(Clone)(Clone)".
        root.Name = source.Name + CloneSuffix;
        // Needs the complete map: a component on the root may refer to a child whose copy is made
        // later in the walk.
        foreach (var (src, dst) in pairs)
        {
            CopyFields(src, dst, map);
        }
        // Attach into the live scene; activation runs the hooks over the finished tree.
        var rt = Runtime.Current;
        var all = new List<SceneObject>();
        Gather(root, all);
        foreach (var o in all)
        {
            // Component.RefreshState does nothing while the owner is a template, so this must be
            // cleared before the activation below.
            o.IsTemplate = false;
            rt.RegisterObject(o);
        }
        var t = root.Transform;
        // A destroyed parent tests false, so the copy then becomes a root of the active scene.
        if (parent is not null && parent)
        {
            if (worldPositionStays)
            {
                // The source's world pose is read first and set again after parenting, since the
                // parent's own pose would otherwise shift the copy.
                var wp = source.Transform.Position;
                var wr = source.Transform.Rotation;
                t.SetParentInternal(parent, false, notify: true);
                t.Position = wp;
                t.Rotation = wr;
            }
            else
            {
                t.SetParentInternal(parent, false, notify: true);
            }
        }
        else
        {
            root.OwnScene = rt.Scenes.ActiveScene;
            root.OwnScene.Roots.Add(root);
        }
        // Runs when fields and parent are in place. A callback that throws is logged, and the
        // remaining ones still run.
        foreach (var (_, dst) in pairs)
        {
            if (dst is ICloneCallback cb)
            {
                try
                {
                    cb.OnCloned();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "after copying " + dst.GetType().Name);
                }
            }
        }
        root.RefreshActive();
        return root;
    }

    private static void Gather(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        foreach (var c in so.Transform.ChildrenInternal)
        {
            Gather(c.SceneObject, into);
        }
    }

    /// <summary>
    /// Builds the object, its components and then its children, depth first, adding each to the
    /// map. Field values are left to CopyFields.
    /// </summary>
    private static SceneObject CopyStructure(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = SceneObject.CreateTemplate(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf)
        {
            dst.SetActiveSelfSilently(false);
        }
        map[src] = dst;
        foreach (var c in src.ComponentList)
        {
            // Left out of the map too, so a reference to it keeps pointing at the destroyed
            // original, which compares equal to null.
            if (c.Destroyed)
            {
                continue;
            }
            Component copy;
            if (c is Transform srcT)
            {
                if (srcT.GetType() != typeof(Transform))
                {
                    dst.AddComponent(srcT.GetType());
                }
                // Read only after the AddComponent above, so that a derived transform type is the
                // one mapped. The pose is copied here because FieldsOf stops at Transform.
                copy = dst.Transform;
                dst.Transform.CopyPoseFrom(srcT);
            }
            else
            {
                // Needs a parameterless constructor, which may be non-public; without one this
                // throws and the copy fails.
                copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                dst.AddComponentInstance(copy);
                // The enabled flag is a private field of Component, which FieldsOf leaves out, so
                // it is carried over by hand. No hook runs yet, as the copy is not created.
                copy.Enabled = c.Enabled;
            }
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.ChildrenInternal)
        {
            CopyStructure(child.SceneObject, dst.Transform, map, pairs);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, Remap(value, map));
        }
    }

    /// <summary>
    /// Decides what a copied field holds: the counterpart of an object in the tree, a new
    /// container, or the same value. It calls itself for elements, so a list of arrays of
    /// components is remapped at each level.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // An object not in the map lies outside the tree or is an asset, and stays shared.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case ICopyableField field:
                return field.CopyWith(v => Remap(v, map));
            case Array arr when !arr.GetType().GetElementType()!.IsPrimitive:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Remap(copy.GetValue(i), map), i);
                }
                return copy;
            }
            // Primitive elements hold no references, so a plain clone is enough.
            case Array arr:
                return arr.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, map));
                }
                return copy;
            }
            default:
                // Other objects, such as a dictionary, stay shared between original and copy. A
                // struct is copied by value, but references inside it are not remapped.
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes up level by level because reflection on a derived type does not return the private
        // fields of its bases. Stopping at Component keeps the owner and the created and started
        // flags out, so the copy goes through its own OnCreate and OnStart.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(Transform); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A skipped field keeps what the copy's constructor gave it.
                if (f.IsDefined(typeof(NonClonedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    continue;
                }
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    // Run-time subscribers belong to the original.
                    continue;
                }
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}

/// <summary>An asset that <see cref="EngineObject.Instantiate{T}"/> can copy (materials, meshes).</summary>
public interface ICloneableAsset
{
    /// <summary>
    /// The result is cast to the type the caller asked for, so it must be of the same type as the
    /// asset copied.
    /// </summary>
    EngineObject CloneAsset();
}

/// <summary>A component told that it is a fresh copy, before the copy's hooks run.</summary>
public interface ICloneCallback
{
    /// <summary>
    /// Fields already point at the copies here, while those marked NonCloned hold their constructor
    /// values and can be set up now.
    /// </summary>
    void OnCloned();
}
