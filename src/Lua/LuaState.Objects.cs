/*
 * Hands managed objects and structs to Lua as userdata, and builds the metatables and class tables
 * through which scripts reach their members. A managed object sits in a numbered slot of parallel
 * arrays and its userdata holds only the slot number and generation, while a struct's bytes lie
 * inline behind the header. Pushing either kind first obtains the metatable for its run-time type,
 * built on first use and then kept by registry reference. When Lua collects an object's userdata,
 * FreeSlot empties the slot and raises its generation, so older userdata stop matching.
 * InstallTypes separately places one table per exported type under its dotted name in the globals.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Engine;
using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

/// <summary>The first bytes of every userdata the binding makes.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataHeader
{
    /// <summary>
    /// Four 4-byte ints. An inline struct's bytes begin at this offset, so it must change together
    /// with the fields.
    /// </summary>
    public const int Size = 16;

    /// <summary>0 for a reference to a managed object, else the inline struct's tag.</summary>
    public int Tag;
    /// <summary>
    /// Must equal CheckFor(Tag, Slot), which mixes in the environment's Secret; Header treats
    /// userdata with any other value as not ours. Generation is not covered, so it is compared
    /// separately.
    /// </summary>
    public int Check;
    /// <summary>
    /// Index into _objects for a reference; 0 for an inline struct, which owns no slot.
    /// </summary>
    public int Slot;

    /// <summary>The slot's generation when the userdata was made: a userdata outliving its slot (revived by a
    /// finaliser) no longer matches and reaches nothing.</summary>
    public int Generation;
}

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Indexed by slot, like _generations and _charges. The three must keep equal lengths, because
    /// a bounds check against one is relied on when indexing the others.
    /// </summary>
    private object?[] _objects = new object?[256];
    /// <summary>
    /// Raised each time a slot is freed and kept when the slot is reused, which is how a new
    /// occupant is told from an old one.
    /// </summary>
    private int[] _generations = new int[256];

    /// <summary>What each slot's object is charged to the memory limit (see <see cref="LuaMemory.CostOf"/>).</summary>
    private long[] _charges = new long[256];
    /// <summary>
    /// The next slot that has never been used. It starts at 1, so slot 0 belongs to no object.
    /// </summary>
    private int _objectHigh = 1;
    private readonly Stack<int> _freeSlots = new();
    /// <summary>
    /// Maps a shared object to its current slot. Comparison is by reference, so two equal but
    /// distinct objects get separate userdata and an overridden Equals or GetHashCode is not
    /// consulted.
    /// </summary>
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metaByType = new();
    /// <summary>
    /// Registry references of struct metatables, indexed by struct tag; 0 means not built yet.
    /// </summary>
    private int[] _structMeta = new int[16];

    /// <summary>
    /// Keyed by the Lua function's address plus the delegate type, since one function may serve
    /// events of different types. The entry keeps the delegate, and so its function handle, alive
    /// while the count is above 0.
    /// </summary>
    private readonly Dictionary<(nint Function, Type Type), (Delegate Handler, int Count)> _eventHandlers = new();

    /// <summary>
    /// The event handler for the Lua function at <paramref name="idx"/>: made and counted when adding, looked up and
    /// uncounted when removing, so that remove_X(f) takes out what add_X(f) put in.
    /// </summary>
    internal Delegate? EventHandler(nint L, int idx, Type type, bool adding)
    {
        var key = ((nint)lua_topointer(L, idx), type);
        if (_eventHandlers.TryGetValue(key, out var entry))
        {
            // Adding the same function twice gives 2; the first removal leaves 1 and the second
            // drops the entry. The handler is still returned on that last removal, because the
            // caller needs it to unsubscribe; a third removal finds no entry and gets null.
            int count = entry.Count + (adding ? 1 : -1);
            if (count <= 0)
            {
                // The delegate (and the function handle inside it) is released by its finalizer once nothing holds it.
                _eventHandlers.Remove(key);
            }
            else
            {
                _eventHandlers[key] = (entry.Handler, count);
            }
            return entry.Handler;
        }
        if (!adding)
        {
            return null;
        }
        var handler = LuaDelegates.Create(type, LuaMarshal.GetFunction(L, idx)!);
        _eventHandlers[key] = (handler, 1);
        return handler;
    }

    /// <summary>Objects that Lua currently holds userdata for.</summary>
    internal int ObjectCount => _slotOf.Count;

    /// <summary>
    /// For a reference the tag term is 0, so slot 5 yields Secret ^ 5. Every place that writes a
    /// header must use this same formula, or Header will reject the userdata.
    /// </summary>
    internal int CheckFor(int tag, int slot) => Secret ^ (tag * -1640531535) ^ slot;

    /// <summary>The userdata header at <paramref name="idx"/> when it is one of ours, else null.</summary>
    internal UserdataHeader* Header(nint L, int idx)
    {
        var h = (UserdataHeader*)lua_touserdata(L, idx);
        // lua_touserdata also answers for light userdata, whose pointer may lead anywhere, so the
        // type is tested before the header is read.
        if (h is null || lua_type(L, idx) != LUA_TUSERDATA || h->Check != CheckFor(h->Tag, h->Slot))
        {
            return null;
        }
        return h;
    }

    /// <summary>The managed object (inline structs boxed) of a userdata of ours, or null.</summary>
    internal object? UserdataObject(nint L, int idx)
    {
        var h = Header(L, idx);
        if (h is null)
        {
            return null;
        }
        if (h->Tag == 0)
        {
            int slot = h->Slot;
            var objects = _objects;
            // The cast to uint turns a negative slot into a huge number, so one comparison covers
            // both ends of the range. A generation mismatch means the slot was freed since, and
            // null is returned instead of the object now living there.
            return (uint)slot < (uint)objects.Length && _generations[slot] == h->Generation ? objects[slot] : null;
        }
        // The struct's bytes start right after the header. A tag with no registered type gives
        // null.
        return StructTags.Get(h->Tag)?.BoxStruct!((nint)((byte*)h + UserdataHeader.Size));
    }

    /// <summary>Pushes a reference to a managed object; the same object always gets the same userdata while Lua holds it.</summary>
    internal void PushObjectRef(nint L, object o, bool shared)
    {
        int slot;
        if (shared && _slotOf.TryGetValue(o, out slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, UserdataCacheRef);
            // The map can still name a slot whose userdata has left the cache before its finaliser
            // ran. In that case both pushed values are popped and the object gets a fresh slot
            // below; the old slot is freed later by its own finaliser.
            if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        int meta = MetatableRef(o.GetType());
        slot = AllocSlot(o);
        if (_allocator is not null)
        {
            long cost = LuaMemory.CostOf(o);
            if (cost > 0)
            {
                // Stored per slot so that FreeSlot can give back exactly this amount. A cost of 0
                // needs no write, as a free slot's charge is already 0.
                _charges[slot] = cost;
                _allocator->External += cost;
            }
        }
        var h = (UserdataHeader*)lua_newuserdatauv(L, UserdataHeader.Size, 0);
        // The header is filled before the metatable is attached, because from then on __gc and the
        // other metamethods may read it.
        h->Tag = 0;
        h->Slot = slot;
        h->Generation = _generations[slot];
        h->Check = CheckFor(0, slot);
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
        // An object pushed unshared gets a new slot and userdata every time and is not entered in
        // _slotOf, so neither ObjectCount nor Remeasure(object) sees it.
        if (shared)
        {
            _slotOf[o] = slot;
            lua_rawgeti(L, LUA_REGISTRYINDEX, UserdataCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    /// <summary>Makes a new inline struct userdata and answers where its bytes go.</summary>
    internal byte* NewStruct(nint L, LuaTypeInfo info)
    {
        // The block is header plus struct, so a 12-byte struct takes 28 bytes. The new userdata is
        // left on top of the stack, and its struct bytes are uninitialised until the caller writes
        // them through the returned pointer.
        int tag = info.StructTag;
        int meta = StructMetatableRef(info);
        var h = (UserdataHeader*)lua_newuserdatauv(L, (nuint)(UserdataHeader.Size + info.StructSize), 0);
        h->Tag = tag;
        h->Slot = 0;
        h->Generation = 0;
        h->Check = CheckFor(tag, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
        return (byte*)h + UserdataHeader.Size;
    }

    /// <summary>
    /// Reuses a freed slot when there is one, else takes the next unused one. The slot's generation
    /// is left as it is, so the caller must copy it into the header.
    /// </summary>
    private int AllocSlot(object o)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else
        {
            slot = _objectHigh++;
            // With 256 entries the last valid slot is 255; slot 256 doubles the arrays to 512. The
            // later two take the already grown length of the first, which keeps all three equal.
            if (slot >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _generations, _objects.Length);
                Array.Resize(ref _charges, _objects.Length);
            }
        }
        _objects[slot] = o;
        return slot;
    }

    /// <summary>True when the userdata at <paramref name="idx"/> is ours and outlived the slot it was made for.</summary>
    internal bool IsStale(nint L, int idx)
    {
        var h = Header(L, idx);
        // Inline structs carry their own data and so are never stale. A slot beyond the arrays
        // counts as stale.
        return h is not null && h->Tag == 0 && ((uint)h->Slot >= (uint)_generations.Length || _generations[h->Slot] != h->Generation);
    }

    /// <summary>Called by the userdata finalizer; a stale userdata (its slot already freed) frees nothing.</summary>
    internal void FreeSlot(int slot, int generation)
    {
        // The generation test makes a repeated or late finaliser harmless to the slot's next
        // occupant: once slot 5 has gone from generation 0 to 1, a call with (5, 0) returns here.
        if ((uint)slot >= (uint)_objects.Length || slot == 0 || _generations[slot] != generation)
        {
            return;
        }
        var o = _objects[slot];
        if (o is null)
        {
            return;
        }
        _objects[slot] = null;
        if (_charges[slot] != 0)
        {
            Charge(-_charges[slot]);
            _charges[slot] = 0;
        }
        // Every userdata made for the slot so far is stale from now on.
        _generations[slot]++;
        _freeSlots.Push(slot);
        // The object may have been pushed again into a newer slot before this finaliser ran; the
        // map then points there and must keep its entry.
        if (_slotOf.TryGetValue(o, out int s) && s == slot)
        {
            _slotOf.Remove(o);
        }
    }

    /// <summary>Charges the object of the userdata at <paramref name="idx"/> again after a call that may have grown it.</summary>
    internal void Remeasure(nint L, int idx)
    {
        var h = Header(L, idx);
        // Does nothing for inline structs, stale references and emptied slots, as none of them has
        // a charge to correct.
        if (_allocator is null || h is null || h->Tag != 0 || (uint)h->Slot >= (uint)_objects.Length || _generations[h->Slot] != h->Generation
            || _objects[h->Slot] is not { } o)
        {
            return;
        }
        long cost = LuaMemory.CostOf(o);
        // Only the difference is applied: an object charged 100 that now costs 140 adds 40 to the
        // total.
        _allocator->External += cost - _charges[h->Slot];
        _charges[h->Slot] = cost;
    }

    /// <summary>Charges <paramref name="o"/> again when Lua holds it (after it changed from C#).</summary>
    internal void Remeasure(object o)
    {
        if (_allocator is null || !_slotOf.TryGetValue(o, out int slot))
        {
            return;
        }
        long cost = LuaMemory.CostOf(o);
        _allocator->External += cost - _charges[slot];
        _charges[slot] = cost;
    }

    /// <summary>Moves the charge of the object of the userdata at <paramref name="idx"/> by <paramref name="bytes"/>,
    /// what a call added to it (negative: took out of it), never below nothing.</summary>
    internal void Recharge(nint L, int idx, long bytes)
    {
        var h = Header(L, idx);
        if (_allocator is null || bytes == 0 || h is null || h->Tag != 0 || (uint)h->Slot >= (uint)_objects.Length
            || _generations[h->Slot] != h->Generation || _objects[h->Slot] is null)
        {
            return;
        }
        // With a charge of 100, a change of -150 gives 0, and the total falls by 100 rather than
        // 150. Unlike Remeasure, this trusts the caller's figure and does not measure the object.
        long cost = Math.Max(0, _charges[h->Slot] + bytes);
        _allocator->External += cost - _charges[h->Slot];
        _charges[h->Slot] = cost;
    }

    /// <summary>
    /// CloseNow calls this after the Lua state has closed, so finalisers that run during the close
    /// still find their slots. The allocator is already freed by then, so charges are dropped
    /// without being given back.
    /// </summary>
    private void ClearObjects()
    {
        Array.Clear(_charges);
        _eventHandlers.Clear();
        Array.Clear(_objects);
        _slotOf.Clear();
        _freeSlots.Clear();
        _metaByType.Clear();
    }

    /// <summary>
    /// Grows the table to fit the tag: with 16 entries, tag 20 gives 32 and tag 40 gives 41.
    /// </summary>
    private int StructMetatableRef(LuaTypeInfo info)
    {
        int tag = info.StructTag;
        if (tag >= _structMeta.Length)
        {
            Array.Resize(ref _structMeta, Math.Max(tag + 1, _structMeta.Length * 2));
        }
        int r = _structMeta[tag];
        if (r == 0)
        {
            r = BuildMetatable(info.Type, isObject: false);
            _structMeta[tag] = r;
        }
        return r;
    }

    /// <summary>
    /// Built once per exact run-time type and then reused, so members registered after the first
    /// push of a type do not appear on its values.
    /// </summary>
    internal int MetatableRef(Type type)
    {
        if (!_metaByType.TryGetValue(type, out int r))
        {
            r = BuildMetatable(type, isObject: true);
            _metaByType[type] = r;
        }
        return r;
    }

    /// <summary>Builds the metatable of one run-time type: its own, inherited and extension members, then collection behaviour.</summary>
    private int BuildMetatable(Type type, bool isObject)
    {
        // Built on the main stack whichever Lua thread is pushing; the registry is shared by all
        // threads of a state, so the reference works on each of them.
        nint L = MainL;
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        lua_createtable(L, 0, 8);
        int mt = lua_gettop(L);
        lua_createtable(L, 0, 8);
        int methods = lua_gettop(L);
        lua_createtable(L, 0, 8);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, 4);
        int setters = lua_gettop(L);

        var chain = new List<LuaTypeInfo>();
        // Set when a type in the chain is marked Closed. It stops the walk to base types and also
        // keeps extension methods out.
        bool closed = false;
        for (var t = type; t is not null && !closed; t = t.BaseType)
        {
            var info = LuaTypeCatalog.Find(t);
            if (info is not null)
            {
                chain.Add(info);
                closed = info.Closed;
            }
        }
        // The walk ran from derived to base. Reversed, base members are written first and a
        // derived member of the same name overwrites them.
        chain.Reverse();
        // The collection members go in front, so the type's own members override them. A type that
        // is both a dictionary and a list gets only the dictionary set.
        if (typeof(IDictionary).IsAssignableFrom(type))
        {
            chain.Insert(0, Builtins.DictionaryInfo);
        }
        else if (typeof(IList).IsAssignableFrom(type))
        {
            chain.Insert(0, Builtins.ListInfo);
        }
        foreach (var info in chain)
        {
            foreach (var m in info.Members)
            {
                switch (m.Kind)
                {
                    case LuaMemberKind.Method:
                        PushString(L, m.Name);
                        PushStub(L, m.Function, m.Arity, m.Results);
                        lua_rawset(L, methods);
                        break;
                    case LuaMemberKind.Getter:
                        PushString(L, m.Name);
                        lua_pushcclosure(L, m.Function, 0);
                        lua_rawset(L, getters);
                        break;
                    case LuaMemberKind.Setter:
                        PushString(L, m.Name);
                        lua_pushcclosure(L, m.Function, 0);
                        lua_rawset(L, setters);
                        break;
                    case LuaMemberKind.Operator:
                        PushString(L, m.Name);
                        PushStub(L, m.Function, m.Arity, m.Results);
                        lua_rawset(L, mt);
                        break;
                }
            }
        }
        foreach (var info in closed ? [] : LuaTypeCatalog.All)
        {
            foreach (var m in info.Members)
            {
                if (m.Kind == LuaMemberKind.ExtensionMethod && m.ExtensionTarget!.IsAssignableFrom(type))
                {
                    PushString(L, m.Name);
                    // An extension method is added only where the name is still free, so instance
                    // methods win, and among extensions the first one met wins.
                    if (lua_rawget(L, methods) == LUA_TNIL)
                    {
                        lua_pop(L, 1);
                        PushString(L, m.Name);
                        PushStub(L, m.Function, m.Arity, m.Results);
                        lua_rawset(L, methods);
                    }
                    else
                    {
                        lua_pop(L, 1);
                    }
                }
            }
        }

        // obj:IsNull() answers for a destroyed object too, where every other member is an error.
        if (isObject && typeof(EngineObject).IsAssignableFrom(type))
        {
            PushString(L, "IsNull");
            if (lua_rawget(L, methods) == LUA_TNIL)
            {
                PushString(L, "IsNull");
                lua_rawgeti(L, LUA_REGISTRYINDEX, IsNullRef);
                lua_rawset(L, methods);
            }
            lua_pop(L, 1);
        }

        // The key is pushed before the factory and its arguments, so that the factory's result
        // ends up directly above it, as lua_rawset expects.
        PushString(L, "__index");
        lua_rawgeti(L, LUA_REGISTRYINDEX, IndexFactoryRef);
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        lua_pushcclosure(L, &Builtins.InstanceIndexFallback, 0);
        CallHelper(L, 3);
        lua_rawset(L, mt);

        PushString(L, "__newindex");
        lua_rawgeti(L, LUA_REGISTRYINDEX, NewIndexFactoryRef);
        lua_pushvalue(L, setters);
        lua_pushcclosure(L, &Builtins.InstanceNewIndexFallback, 0);
        CallHelper(L, 2);
        lua_rawset(L, mt);

        // Only references own a slot to free. Lua marks an object for finalisation when its
        // metatable is set, so __gc has to be in the table before any userdata receives it.
        if (isObject)
        {
            SetFunction(L, mt, "__gc", &Builtins.ObjectGc);
        }
        SetFunction(L, mt, "__tostring", &Builtins.ToStringMeta);
        SetFunction(L, mt, "__eq", &Builtins.EqualMeta);
        if (typeof(ICollection).IsAssignableFrom(type))
        {
            SetFunction(L, mt, "__len", &Builtins.LengthMeta);
            PushString(L, "__pairs");
            lua_rawgeti(L, LUA_REGISTRYINDEX, PairsFactoryRef);
            lua_pushcclosure(L, &Builtins.Snapshot, 0);
            CallHelper(L, 1);
            lua_rawset(L, mt);
        }
        var name = LuaTypeCatalog.Find(type)?.LuaName ?? type.FullName ?? type.Name;
        PushString(L, "__name");
        PushString(L, name);
        lua_rawset(L, mt);
        // With this field set, getmetatable in a script answers the name instead of the table, and
        // setmetatable on a table carrying it raises an error.
        PushString(L, "__metatable");
        PushString(L, name);
        lua_rawset(L, mt);

        // Drops the helper tables above the metatable so that luaL_ref, which pops the top value,
        // stores the metatable itself.
        lua_settop(L, mt);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return r;
    }

    /// <summary>
    /// The table index must be absolute, since the name and closure pushed here would shift a
    /// relative one.
    /// </summary>
    private static void SetFunction(nint L, int table, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, table);
    }

    private static void PushString(nint L, string s) => LuaMarshal.PushString(L, s);

    /// <summary>
    /// Add answers false for a type already present, which lets InstallTypes run again without
    /// rebuilding tables that scripts may hold.
    /// </summary>
    private readonly HashSet<Type> _installed = new();

    /// <summary>Builds the namespace tables and the class and enum tables of every registered export not installed yet.</summary>
    private void InstallTypes()
    {
        nint L = MainL;
        foreach (var info in LuaTypeCatalog.All)
        {
            if (info.LuaName is not null && _installed.Add(info.Type))
            {
                InstallType(L, info);
            }
        }
    }

    /// <summary>Makes the types registered since this environment was created reachable from scripts.</summary>
    /// <remarks>Values of those types pushed before this call show only the members known at the time.</remarks>
    public void InstallNewTypes()
    {
        ThrowIfClosed();
        InstallTypes();
    }

    private void InstallType(nint L, LuaTypeInfo info)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        var parts = info.LuaName!.Split('.');
        foreach (var part in parts)
        {
            PushString(L, part);
            // Each round replaces the parent on the stack with its child, so "A.B" ends with only
            // B's table left. Existing tables are reused, which lets types share a namespace; any
            // other value under that name is replaced by a new table.
            int t = lua_rawget(L, -2);
            if (t != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        int cls = lua_gettop(L);
        // The class table remembers its managed type under a light userdata key, which cannot
        // collide with a member name.
        lua_pushlightuserdata(L, TypeKey);
        PushObjectRef(L, info.Type, shared: true);
        lua_rawset(L, cls);
        // Enum values are stored directly in the class table as plain integers.
        foreach (var e in info.EnumValues)
        {
            PushString(L, e.Key);
            lua_pushinteger(L, e.Value);
            lua_rawset(L, cls);
        }

        lua_createtable(L, 0, 4);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, 4);
        int setters = lua_gettop(L);
        // Becomes true when a static or extension method is itself called New; that method then
        // keeps the name and the constructor is reachable by call only.
        bool hasNew = false;
        LuaMember? ctor = null;
        foreach (var m in info.Members)
        {
            switch (m.Kind)
            {
                case LuaMemberKind.StaticMethod:
                case LuaMemberKind.ExtensionMethod:
                    hasNew |= m.Name == "New";
                    PushString(L, m.Name);
                    PushStub(L, m.Function, m.Arity, m.Results);
                    lua_rawset(L, cls);
                    break;
                case LuaMemberKind.StaticGetter:
                    PushString(L, m.Name);
                    lua_pushcclosure(L, m.Function, 0);
                    lua_rawset(L, getters);
                    break;
                case LuaMemberKind.StaticSetter:
                    PushString(L, m.Name);
                    lua_pushcclosure(L, m.Function, 0);
                    lua_rawset(L, setters);
                    break;
                case LuaMemberKind.Constructor:
                    // If there are several constructor entries, the last one is used.
                    ctor = m;
                    break;
            }
        }
        // Instance methods are also callable through the class table with the object first: Engine.GameObject.SetActive(go, false).
        foreach (var m in info.Members)
        {
            if (m.Kind == LuaMemberKind.Method)
            {
                PushString(L, m.Name);
                // Statics and enum values are already in place, so an instance method takes a name
                // only if none of them has it.
                if (lua_rawget(L, cls) == LUA_TNIL)
                {
                    lua_pop(L, 1);
                    PushString(L, m.Name);
                    PushStub(L, m.Function, m.Arity, m.Results);
                    lua_rawset(L, cls);
                }
                else
                {
                    lua_pop(L, 1);
                }
            }
        }
        lua_createtable(L, 0, 4);
        int mt = lua_gettop(L);
        if (ctor is not null)
        {
            if (!hasNew)
            {
                PushString(L, "New");
                PushStub(L, ctor.Function, ctor.Arity, ctor.Results);
                lua_rawset(L, cls);
            }
            // Makes the class table itself callable, so a script can construct with Name(...) as
            // well as Name.New(...).
            PushString(L, "__call");
            lua_rawgeti(L, LUA_REGISTRYINDEX, CallFactoryRef);
            lua_pushcclosure(L, ctor.Function, 0);
            CallHelper(L, 1);
            lua_rawset(L, mt);
        }
        // Enum tables get no index handlers, so reading an unknown name gives plain nil and an
        // assignment goes straight into the table.
        if (info.EnumValues.Count == 0)
        {
            // Static methods live in the class table, where Lua finds them before it consults
            // __index, so the factory's methods argument has nothing to hold.
            lua_createtable(L, 0, 0);
            int empty = lua_gettop(L);
            PushString(L, "__index");
            lua_rawgeti(L, LUA_REGISTRYINDEX, IndexFactoryRef);
            lua_pushvalue(L, empty);
            lua_pushvalue(L, getters);
            lua_pushcclosure(L, &Builtins.StaticIndexFallback, 0);
            CallHelper(L, 3);
            lua_rawset(L, mt);
            PushString(L, "__newindex");
            lua_rawgeti(L, LUA_REGISTRYINDEX, NewIndexFactoryRef);
            lua_pushvalue(L, setters);
            lua_pushcclosure(L, &Builtins.StaticNewIndexFallback, 0);
            CallHelper(L, 2);
            lua_rawset(L, mt);
        }
        PushString(L, "__name");
        PushString(L, info.LuaName);
        lua_rawset(L, mt);
        PushString(L, "__metatable");
        PushString(L, info.LuaName);
        lua_rawset(L, mt);
        lua_pushvalue(L, mt);
        lua_setmetatable(L, cls);
        lua_settop(L, top);
    }
}
