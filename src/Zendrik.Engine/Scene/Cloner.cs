/*
 * Clones a scene object with its hierarchy in separate passes. Instantiate finds the scene object
 * behind the original, and CreateShell builds the whole tree of fresh objects and components while
 * filling a map from each source to its copy. Only then does CopyFields fill the components, with
 * Remap looking up references in that map, so a reference may point at an object built later. The
 * finished tree is parented and posed, and ActivateNew runs last, unless the clone belongs to no
 * scene. Field copies start with reflection and switch to generated methods for types cloned
 * often; plans, counters and spare maps live in the State behind S.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Zendrik.Engine;

/// <summary>
/// Deep copy of a scene object hierarchy. Components are copied field by field; references to objects and
/// components inside the copied hierarchy point at their copies, references outside it stay as they are.
/// Arrays, lists, dictionaries and [Serializable] classes are copied; other objects (meshes, materials,
/// models) are shared like assets. Fields marked [NonSerialized] keep the fresh component's value.
/// </summary>
internal static class Cloner
{
    private static Dictionary<Type, FieldInfo[]> FieldPlans => S.FieldPlans;
    private static Dictionary<Type, bool> CopyByValue => S.CopyByValue;
    private static Dictionary<Type, Compiled> CompiledPlans => S.CompiledPlans;
    private static Stack<Dictionary<EngineObject, EngineObject>> SpareMaps => S.SpareMaps;

    /// <summary>
    /// Clones of a component type before its field copy and construction are compiled (reflection until then: a
    /// type cloned a few times is not worth compiling, one cloned thousands of times, a bag's cubes, is).
    /// </summary>
    internal static int CompileAfter { get => S.CompileAfter; set => S.CompileAfter = value; }

    // a component type's construction and field copy, compiled once it has been cloned often enough
    private sealed class Compiled
    {
        /// <summary>
        /// Counts components copied, not Instantiate calls: one hierarchy with ten components of a
        /// type adds ten. It stops rising once copy is set.
        /// </summary>
        public int clones;
        /// <summary>
        /// Stays null when the type has no parameterless constructor, and Create then goes through
        /// Activator.
        /// </summary>
        public Func<Component>? create;
        /// <summary>
        /// Also the mark that the type is compiled: CompiledFor tests this field and not create.
        /// </summary>
        public Action<Component, Component, Dictionary<EngineObject, EngineObject>>? copy;
    }

    /// <summary>
    /// position and rotation are world values. The result has the type of the original: cloning a
    /// component copies its whole scene object but returns the matching component.
    /// </summary>
    internal static T Instantiate<T>(T original, Transform? parent, bool worldSpace, Vector3? position = null, Quaternion? rotation = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot clone a destroyed object.");
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot clone a {original.GetType().Name}; clone a scene object or a component."),
        };

        // a map from the pool: a bag builds thousands of clones in a row (a clone made while one is activated takes another)
        var map = SpareMaps.Count > 0 ? SpareMaps.Pop() : new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        // The scope covers the shells and the field copies and ends before the clone is named,
        // placed or activated.
        using (World.TemplateScope())
        {
            // built as a template first, so nothing runs until every reference is in place
            copy = CreateShell(source, null, map);
            // The map also holds scene objects, which the type test skips, and transforms, for
            // which the plan holds only fields declared below Transform.
            foreach (var (src, dst) in map)
                if (src is Component sc) CopyFields(sc, (Component)dst, map);
        }
        copy.name = source.name + "(Clone)";

        // put it into the scene
        var targetScene = parent != null ? parent.gameObject.scene : World.ActiveSceneForNewObjects;
        // A clone without a scene is never activated below, so templates and anything placed under
        // a template stay dormant.
        if (World.BuildingTemplates && parent == null) targetScene = null;
        if (parent != null && parent.gameObject.isTemplate) targetScene = null;

        Vector3 worldPos = position ?? source.transform.position;
        Quaternion worldRot = rotation ?? source.transform.rotation;
        copy.SetSceneRecursive(targetScene);
        var t = copy.transform;
        if (parent != null)
        {
            // The shell's root was built without a parent, so both sides of the link are written
            // here: the child's parent and the parent's child list.
            t._parent = parent;
            parent._children.Add(t);
        }
        else
        {
            targetScene?.roots.Add(copy);
        }
        t.MarkDirty();
        // Otherwise the copied local pose stays. Take a source at local (1,0,0) under a parent at
        // (5,0,0), cloned under a parent at (10,0,0), none rotated or scaled: the copy lands at
        // world (11,0,0), or at the source's (6,0,0) when worldSpace is true.
        if (position.HasValue || (worldSpace && parent != null))
        {
            t.position = worldPos;
            t.rotation = worldRot;
        }

        // Must be read before the map is cleared. It gives the copy for a scene object, a
        // transform or another component alike.
        var result = (T)map[original];
        // a small map goes back (a big hierarchy's would only hold on to its room)
        if (map.Count <= 64)
        {
            // Clearing drops the references to source and clone objects, so the pool doesn't keep
            // them alive. The limit counts map entries: 16 scene objects with a transform and two
            // more components each make 16 * 4 = 64 and still go back.
            map.Clear();
            SpareMaps.Push(map);
        }
        // Runs after parenting and posing, so the clone's first messages see its final place. The
        // map is already back in the pool, so an Instantiate made from those messages can reuse
        // it.
        if (targetScene != null) ActivateNew(copy);
        return result;
    }

    /// <summary>
    /// Builds one scene object and, by recursion, its children, and records each pair in the map.
    /// Fields declared by the components are not copied yet.
    /// </summary>
    private static GameObject CreateShell(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        // The new scene object brings its own transform, of the same kind as the source's. That is
        // why the loop below skips transforms and the local pose is copied separately.
        var go = new GameObject(src.name, parent, src.transform is RectTransform);
        map[src] = go;
        go.SetActiveSelfRaw(src.activeSelf);
        go.tag = src.tag;
        go.layer = src.layer;
        go.transform.CopyLocalFrom(src.transform);
        map[src.transform] = go.transform;
        foreach (var c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The constructor runs the field initialisers, which supply the values that the field
            // copy leaves out. The enabled flag is among those, as plans stop at Behaviour, so it
            // is carried over by hand below.
            var clone = Create(c.GetType());
            // the flag only: the clone is not attached yet, so no enable/disable message may run
            if (c is Behaviour sb && !sb.enabled) ((Behaviour)clone).SetEnabledWithoutNotify(false);
            go.AttachNew(clone, runLifecycle: false);
            map[c] = clone;
        }
        foreach (var child in src.transform._children)
            CreateShell(child.gameObject, go.transform, map);
        return go;
    }

    /// <summary>
    /// Works from the top down, so a parent's cached active state is written before its children
    /// compute theirs.
    /// </summary>
    private static void ActivateNew(GameObject go)
    {
        bool active = go.ComputeActiveInHierarchy();
        go.ActiveInHierarchyCached = active;
        if (active)
        {
            var comps = go._components;
            // Indexed, with Count read on each pass, because activating a component can run game
            // code that adds another; a foreach would throw on the changed list.
            for (int i = 0; i < comps.Count; i++)
            {
                // A component may destroy its own scene object while it is activated; the
                // remaining components and the children are then left alone.
                if (go.IsDestroyed) return;
                World.Activate(comps[i]);
            }
        }
        // Children are visited under an inactive object too, since their cached state must be
        // written even when nothing is activated.
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) ActivateNew(children[i].gameObject);
    }

    /// <summary>
    /// Lists the fields to copy for a component type, once per type. CompileCopy bakes positions in
    /// this array into its code, so a cached plan must not be reordered.
    /// </summary>
    private static FieldInfo[] PlanFor(Type type)
    {
        if (FieldPlans.TryGetValue(type, out var plan)) return plan;
        var list = new List<FieldInfo>();
        // Stops at the engine's base classes, whose fields, such as the id, the owning scene
        // object and the update slots, belong to one instance and must not be copied. Going level
        // by level is needed because reflection on a derived type does not return the private
        // fields of its bases.
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Transform) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsLiteral) continue;
                list.Add(f);
            }
        }
        plan = list.ToArray();
        FieldPlans[type] = plan;
        return plan;
    }

    /// <summary>
    /// Counts one more copy of the type and returns null while reflection should still be used.
    /// </summary>
    private static Compiled? CompiledFor(Type type)
    {
        if (!CompiledPlans.TryGetValue(type, out var c)) CompiledPlans[type] = c = new Compiled();
        if (c.copy != null) return c;
        // With CompileAfter at 32, copies 1 to 31 return null and the 32nd compiles and uses the
        // result. That 32nd component was already constructed by reflection, since shells are
        // built before fields are copied.
        if (++c.clones < CompileAfter) return null;
        c.create = CompileCreate(type);
        c.copy = CompileCopy(type);
        return c;
    }

    /// <summary>
    /// Only looks the constructor up and does not count, so building shells never triggers
    /// compilation.
    /// </summary>
    private static Component Create(Type type)
    {
        var c = CompiledPlans.TryGetValue(type, out var compiled) ? compiled.create : null;
        return c != null ? c() : (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    private static Func<Component>? CompileCreate(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return null; // reflection says why it cannot be made
        // skipVisibility lets the generated code call non-public constructors, matching nonPublic:
        // true in the reflection path.
        var m = new DynamicMethod("Create" + type.Name, typeof(Component), Type.EmptyTypes, typeof(Cloner).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Func<Component>>();
    }

    /// <summary>
    /// The plan's field copy as one compiled method: values and strings copied as they are, every other reference
    /// through <see cref="Remap"/> (which is what the reflection copy does with them), readonly fields by reflection.
    /// </summary>
    private static Action<Component, Component, Dictionary<EngineObject, EngineObject>> CompileCopy(Type type)
    {
        var plan = PlanFor(type);
        // The plan comes in as a fourth argument because IL cannot hold FieldInfo objects as
        // constants; the lambda at the end passes the same array on each call.
        var m = new DynamicMethod("Copy" + type.Name, null, new[] { typeof(Component), typeof(Component), typeof(Dictionary<EngineObject, EngineObject>), typeof(FieldInfo[]) },
            typeof(Cloner).Module, skipVisibility: true);
        // Both helpers are found by name, so Remap and CopyField must stay non-public, static and
        // without overloads, or this lookup fails at run time.
        var remap = typeof(Cloner).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;
        var one = typeof(Cloner).GetMethod(nameof(CopyField), BindingFlags.Static | BindingFlags.NonPublic)!;
        var il = m.GetILGenerator();
        var s = il.DeclareLocal(type);
        var d = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, s);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, d);
        for (int i = 0; i < plan.Length; i++)
        {
            var f = plan[i];
            // A readonly field may not be stored to outside a constructor, and its collection may
            // need refilling in place, so CopyField handles it.
            if (f.IsInitOnly)
            {
                // CopyField(plan[i], src, dst, map)
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, one);
                continue;
            }
            // The destination goes on the stack first because Stfld expects the object below the
            // value.
            il.Emit(OpCodes.Ldloc, d);
            il.Emit(OpCodes.Ldloc, s);
            il.Emit(OpCodes.Ldfld, f);
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, remap);
                // Remap returns object, so the result is cast back to the field's type before the
                // store.
                il.Emit(OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        var copy = m.CreateDelegate<Action<Component, Component, Dictionary<EngineObject, EngineObject>, FieldInfo[]>>();
        return (src, dst, map) => copy(src, dst, map, plan);
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        var compiled = CompiledFor(src.GetType());
        if (compiled?.copy != null)
        {
            compiled.copy(src, dst, map);
            return;
        }
        foreach (var f in PlanFor(src.GetType())) CopyField(f, src, dst, map);
    }

    private static void CopyField(FieldInfo f, Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        var value = f.GetValue(src);
        if (f.IsInitOnly && value != null && !f.FieldType.IsValueType)
        {
            // a readonly list or dictionary: refill the fresh instance's own collection
            var own = f.GetValue(dst);
            // Arrays are fixed in size and fall through to be replaced by a copy. The reference
            // check matters when both instances hold the same list: clearing it would empty the
            // source as well.
            if (own is IList ownList && value is IList srcList && !ownList.IsFixedSize && !ReferenceEquals(own, value))
            {
                ownList.Clear();
                foreach (var item in srcList) ownList.Add(Remap(item, map));
                return;
            }
            if (own is IDictionary ownDict && value is IDictionary srcDict && !ReferenceEquals(own, value))
            {
                ownDict.Clear();
                foreach (DictionaryEntry e in srcDict) ownDict[Remap(e.Key, map)!] = Remap(e.Value, map);
                return;
            }
        }
        f.SetValue(dst, Remap(value, map));
    }

    /// <summary>
    /// Returns what the clone should hold in place of value. It calls itself for elements, keys and
    /// fields, so nested collections are copied too.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                // Only objects of the cloned hierarchy are in the map; others are returned
                // unchanged. Lookup is by reference, since Equals treats any two destroyed objects
                // as the same.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array arr:
            {
                var elem = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elem, arr.Length);
                // A Vector3[] is copied in one block without boxing, while a Transform[] has each
                // element looked up in the map.
                if (elem.IsPrimitive || elem.IsEnum || (elem.IsValueType && IsPlainValue(elem)))
                    Array.Copy(arr, copy, arr.Length);
                else
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
        }
        var type = value.GetType();
        // Structs come back as they are; their fields are not walked.
        if (type.IsValueType) return value;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // Matches List itself and not classes derived from it, which go on to the checks
            // below.
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                foreach (var item in src) copy.Add(Remap(item, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                // Keys are remapped as well, so an entry keyed by a component of the hierarchy
                // ends up keyed by its copy.
                foreach (DictionaryEntry e in src) copy[Remap(e.Key, map)!] = Remap(e.Value, map);
                return copy;
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsArray)
        {
            // No constructor runs, so the class needs no parameterless one, and fields marked
            // [NonSerialized] start as zero or null instead of their initial values.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false)) f.SetValue(copy, Remap(f.GetValue(value), map));
            return copy;
        }
        return value; // assets are shared
    }

    /// <summary>
    /// True when a value type holds no reference at any depth, so its bytes can be copied directly.
    /// Vector3, three floats, passes; a struct with a string field does not.
    /// </summary>
    private static bool IsPlainValue(Type t)
    {
        // primitives hold a field of their own type (float.m_value): stop there, or the walk never ends
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return true;
        if (CopyByValue.TryGetValue(t, out var plain)) return plain;
        plain = true;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || !IsPlainValue(f.FieldType)) { plain = false; break; }
        CopyByValue[t] = plain;
        return plain;
    }

    /// <summary>
    /// Splits a multicast delegate and rebinds each handler by its own target. With one handler on
    /// a cloned component and one on an outside object, the first moves to the copy, the second
    /// stays, and their order is kept.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            Delegate next = part;
            if (part.Target is EngineObject target && map.TryGetValue(target, out var mapped))
                next = Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
            result = Delegate.Combine(result, next);
        }
        return result;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly Dictionary<Type, FieldInfo[]> FieldPlans = new();
        public readonly Dictionary<Type, bool> CopyByValue = new();
        public readonly Dictionary<Type, Compiled> CompiledPlans = new();
        public readonly Stack<Dictionary<EngineObject, EngineObject>> SpareMaps = new();
        public int CompileAfter = 32;
    }
}
