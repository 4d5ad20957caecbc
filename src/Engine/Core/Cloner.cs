/*
 * Copies an object or a component's object in passes over one map from originals to copies.
 * CopyTree first has RefuseCodeOnly walk the whole tree, then CopyObject builds suspended
 * counterparts and fills the map. Only when the map is complete does CopyFields carry field values
 * across, with Remap swapping references through it. OnCloned, parenting and activation follow in
 * that order, so component code first runs on a finished hierarchy. Reflection results are kept
 * per type in a static cache shared by all calls.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Marks a component field that copies leave as the new component's constructor made it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonClonedAttribute : Attribute
{
}

/// <summary>Deep copies of object hierarchies.</summary>
/// <remarks>
/// Every object and component of the hierarchy is copied. Component fields declared below the engine's base
/// classes are copied by value; references to objects and components inside the copied hierarchy (also inside
/// lists and arrays) are remapped to their copies; references outside it are kept. Delegate fields and fields
/// marked <see cref="NonClonedAttribute"/> are not copied; other reference values implementing
/// <see cref="ICloneable"/> are cloned, the rest shared. The copies' wake-up and enable run once the whole copy is
/// built and parented, inside the call.
/// </remarks>
public static class Cloner
{
    /// <summary>
    /// Copyable fields by concrete component type, filled on first use by FieldsOf; read and
    /// written only under a lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
    {
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CopyTree(go, parent);
            case Component c:
                // A component can't exist without its object, so the whole object with its
                // children is copied and the map then yields the counterpart of the component
                // asked for.
                var copyRoot = CopyTree(c.GameObject, parent, out var map);
                _ = copyRoot;
                return (T)map[c];
            default:
                throw new NotSupportedException($"{original.GetType().Name} cannot be instantiated.");
        }
    }

    private static GameObject CopyTree(GameObject original, Transform? parent) => CopyTree(original, parent, out _);

    private static GameObject CopyTree(GameObject original, Transform? parent, out Dictionary<EngineObject, EngineObject> map)
    {
        RefuseCodeOnly(original);
        var host = EngineHost.Current;
        // Keys compare by identity, so two distinct originals can't share an entry whatever
        // equality their types define.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<GameObject>();
        var root = CopyObject(original, host, map, copies);
        root.Name = original.Name + "(Clone)";
        // Fields wait until every object has its counterpart: a component on the first child may
        // refer to the last one, which would not be in the map during building.
        foreach (var (from, to) in map)
        {
            if (from is Component fc && to is Component tc)
            {
                CopyFields(fc, tc, map);
            }
        }
        // A pass of its own, so that OnCloned may read other copied components and find their
        // fields already filled.
        foreach (var (from, to) in map)
        {
            if (from is Component fc && to is Component tc)
            {
                tc.OnCloned(fc);
            }
        }
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }
        // Suspension ends on all copies before the refresh below, so no part of the tree is still
        // held back when the root's activation is worked out.
        foreach (var c in copies)
        {
            c.Suspended = false;
        }
        root.RefreshActive();
        return root;
    }

    /// <summary>Checked before anything is made, so a refused copy leaves nothing behind.</summary>
    private static void RefuseCodeOnly(GameObject original, GameObject? root = null)
    {
        // The outermost call passes no root and becomes it; deeper calls hand it down so the
        // message names both the object asked for and the child that carries the component.
        root ??= original;
        foreach (var c in original.Components)
        {
            // Destroyed components don't count, matching CopyObject, which leaves them out.
            if (!c.IsDestroyed && AddedInCodeOnlyAttribute.IsOn(c.GetType()))
            {
                throw new InvalidOperationException($"'{root.Name}' cannot be copied: '{original.Name}' carries {c.GetType().Name}, which only the program itself adds.");
            }
        }
        for (int i = 0; i < original.Transform.ChildCount; i++)
        {
            RefuseCodeOnly(original.Transform.GetChild(i).GameObject, root);
        }
    }

    private static GameObject CopyObject(GameObject original, EngineHost host, Dictionary<EngineObject, EngineObject> map, List<GameObject> copies)
    {
        var copy = new GameObject(original.Name, host, prototype: false, suspended: true)
        {
            Layer = original.Layer,
            Tag = original.Tag,
        };
        copy.SetActiveSelfRaw(original.ActiveSelf);
        copies.Add(copy);
        map[original] = copy;
        // The replacement must come before the transform is read below; otherwise the pose, the
        // map entry and the children would go to the discarded one.
        if (original.Transform.GetType() != typeof(Transform))
        {
            copy.ReplaceTransform((Transform)Activator.CreateInstance(original.Transform.GetType())!);
        }
        var t = copy.Transform;
        t.LocalPosition = original.Transform.LocalPosition;
        t.LocalRotation = original.Transform.LocalRotation;
        t.LocalScale = original.Transform.LocalScale;
        map[original.Transform] = t;
        foreach (var c in original.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            // Needs a public parameterless constructor, which also supplies the values of fields
            // that are not copied.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour ob && cc is Behaviour cb)
            {
                // The flag is a field of Behaviour, where FieldsOf stops, so it is carried over
                // here. The copy has no owner yet, so the setter only stores the value and runs no
                // callback.
                cb.Enabled = ob.Enabled;
            }
            copy.AttachComponent(cc, activate: false);
            map[c] = cc;
        }
        for (int i = 0; i < original.Transform.ChildCount; i++)
        {
            var child = CopyObject(original.Transform.GetChild(i).GameObject, host, map, copies);
            child.Transform.SetParent(t, false);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var value = f.GetValue(from);
            f.SetValue(to, Remap(value, map, f.FieldType));
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map, Type declared)
    {
        // Case order matters: strings and arrays also implement ICloneable and must be caught
        // before that case.
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            // For an array holding an inner child and an outer object, the new array holds the
            // child's copy and the same outer object.
            case Array array when array.GetType().GetElementType() is { } et && !et.IsPrimitive:
            {
                var copy = Array.CreateInstance(et, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), map, et), i);
                }
                return copy;
            }
            // Primitive elements hold no references, so a plain clone is enough.
            case Array array:
                return array.Clone();
            // Matches List<> itself, not classes derived from it. Lists are not entered in the
            // map, so two fields sharing one list end up with separate copies.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                var et = value.GetType().GetGenericArguments()[0];
                foreach (var item in list)
                {
                    copy.Add(Remap(item, map, et));
                }
                return copy;
            }
            case ICloneable cloneable when !value.GetType().IsValueType:
                return cloneable.Clone();
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var list = new List<FieldInfo>();
            // Goes up from the concrete type, taking each level's own fields, because reflection
            // on a derived type omits its bases' private ones. It stops at the engine's base
            // classes, whose state, such as the owner and the Awoken and Started flags, belongs to
            // each instance.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Transform) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NonClonedAttribute)))
                    {
                        continue;
                    }
                    // An attribute on an auto-property sits on the property, not on its backing
                    // field, so the property is looked up by name: "<Speed>k__BackingField" has
                    // '>' at index 6, and the range 1 to 6 gives "Speed".
                    if (f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                    {
                        var propName = f.Name[1..f.Name.IndexOf('>')];
                        var prop = t.GetProperty(propName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                        if (prop?.IsDefined(typeof(NonClonedAttribute)) == true)
                        {
                            continue;
                        }
                    }
                    list.Add(f);
                }
            }
            cached = list.ToArray();
            s_fields[type] = cached;
            return cached;
        }
    }
}
