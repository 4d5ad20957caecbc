/*
 * Gives Lua its native entry points for objects, structs and .NET collections held in userdata,
 * along with module loading and file path checks. Arguments come from fixed stack positions, and
 * managed exceptions are caught in every entry point because one that escapes into native code
 * would end the process. ListInfo and DictionaryInfo publish the private collection functions as
 * members, while the fallbacks handle index reads and writes such as list[1] and dict[key]. Code
 * that grows a collection keeps one order: convert the value, ask AllocationGate, change the
 * collection, then charge the userdata through Grown. Code that removes an element measures it
 * first and gives the bytes back through Shrunk.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

/// <summary>The binding's own native functions: metamethods, the module searcher and collection members.</summary>
/// <remarks>Like generated wrappers they never raise: they answer the error marker and the message to a Lua stub.</remarks>
internal static unsafe class Builtins
{
    /// <summary>
    /// Only tag 0 userdata refer to a slot in the state's table; other tags mark structs whose
    /// bytes lie inside the userdata itself, so there is no slot to free for them. The generation
    /// is passed along with the slot so that FreeSlot can tell which use of the slot is meant.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ObjectGc(nint L)
    {
        try
        {
            var st = LuaState.FromL(L);
            var h = st.Header(L, 1);
            if (h is not null && h->Tag == 0)
            {
                st.FreeSlot(h->Slot, h->Generation);
            }
        }
        catch
        {
            // A finalizer has nobody to report to; the slot stays until the environment closes.
        }
        return 0;
    }

    /// <summary>
    /// Answers true only for userdata that resolves to a destroyed EngineObject. Numbers, tables,
    /// nil and live objects give false, and so does an exception.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int IsDead(nint L)
    {
        bool dead = false;
        try
        {
            if (lua_type(L, 1) == LUA_TUSERDATA)
            {
                dead = LuaState.FromL(L).UserdataObject(L, 1) is EngineObject { IsDestroyed: true };
            }
        }
        catch
        {
            dead = false;
        }
        // Pushed outside the try block, so exactly one boolean is returned whether or not the
        // lookup failed.
        lua_pushboolean(L, dead ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToStringMeta(nint L)
    {
        try
        {
            var st = LuaState.FromL(L);
            var h = st.Header(L, 1);
            string text;
            if (h is null)
            {
                text = "userdata";
            }
            else if (h->Tag != 0)
            {
                // The struct's bytes start directly after the header, hence the pointer to h plus
                // UserdataHeader.Size. A tag that StructTags does not know skips the call and
                // yields "struct".
                text = StructTags.Get(h->Tag)?.FormatStruct!((nint)((byte*)h + UserdataHeader.Size)) ?? "struct";
            }
            else
            {
                var o = st.UserdataObject(L, 1);
                // Type is tested first so that a wrapped Type prints its Lua name rather than its
                // .NET ToString text. An object whose ToString returns null falls back to its
                // class name.
                text = o switch
                {
                    Type t => "type " + LuaTypeNames.Of(t),
                    null => "userdata",
                    _ => o.ToString() ?? o.GetType().Name,
                };
            }
            LuaMarshal.PushString(L, text);
        }
        catch (Exception e)
        {
            // An object's own ToString may throw. The exception type then goes into the text, so
            // printing a value still yields a string.
            LuaMarshal.PushString(L, "userdata (" + e.GetType().Name + ")");
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EqualMeta(nint L)
    {
        bool equal = false;
        try
        {
            var st = LuaState.FromL(L);
            var a = st.UserdataObject(L, 1);
            var b = st.UserdataObject(L, 2);
            // Equality is decided by the left operand's Equals. If the left side resolves to no
            // object the answer is false, even when the right side resolves to none either.
            equal = a is not null && a.Equals(b);
        }
        catch
        {
            equal = false;
        }
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LengthMeta(nint L)
    {
        // Stays 0 when the userdata is not an ICollection, so the length of any other object is 0
        // and not an error.
        long n = 0;
        try
        {
            if (LuaState.FromL(L).UserdataObject(L, 1) is ICollection c)
            {
                n = c.Count;
            }
        }
        catch
        {
            n = 0;
        }
        lua_pushinteger(L, n);
        return 1;
    }

    /// <summary>The pairs of a list or dictionary as one table {k1, v1, k2, v2, ...} that the Lua iterator walks.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Snapshot(nint L)
    {
        try
        {
            var o = LuaState.FromL(L).UserdataObject(L, 1);
            // The 16 only reserves array space; the table grows beyond it. An object that is
            // neither dictionary nor list returns this table empty.
            lua_createtable(L, 16, 0);
            long k = 1;
            if (o is IDictionary dict)
            {
                // The whole dictionary is copied before Lua gets the table, so a script that
                // changes the dictionary while walking the pairs does not invalidate this
                // enumerator.
                foreach (DictionaryEntry e in dict)
                {
                    // Each push puts the value on top of the table, and lua_rawseti stores it in
                    // the table at -2 and pops it, so the stack is level again before the next
                    // push.
                    LuaMarshal.PushObject(L, e.Key);
                    lua_rawseti(L, -2, k++);
                    LuaMarshal.PushObject(L, e.Value);
                    lua_rawseti(L, -2, k++);
                }
            }
            else if (o is IList list)
            {
                // Keys are written 1-based: a list of "a" and "b" becomes {1, "a", 2, "b"}. A null
                // element stored as nil leaves a hole at its even position, so the reader cannot
                // take the first nil or the table length as the end.
                for (int i = 0; i < list.Count; i++)
                {
                    lua_pushinteger(L, i + 1);
                    lua_rawseti(L, -2, k++);
                    LuaMarshal.PushObject(L, list[i]);
                    lua_rawseti(L, -2, k++);
                }
            }
            return LuaMarshal.Return(L, 1);
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "pairs");
        }
    }

    /// <summary>
    /// The order of the tests matters: stale and destroyed objects are reported first, so that they
    /// do not end up as "not a member", then dictionary keys, then numeric list positions. What
    /// remains is an unknown name.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int InstanceIndexFallback(nint L)
    {
        try
        {
            var st = LuaState.FromL(L);
            var o = st.UserdataObject(L, 1);
            // Staleness is asked only when no object was found, to tell a reference whose object
            // is gone from userdata that resolves to nothing for another reason.
            if (o is null && st.IsStale(L, 1))
            {
                return LuaMarshal.FailMessage(L, $"cannot read '{KeyText(L)}': {LuaTypeNames.OfValue(L, 1)}", 2);
            }
            if (o is EngineObject { IsDestroyed: true } dead)
            {
                return LuaMarshal.FailMessage(L, $"cannot read '{KeyText(L)}': {LuaTypeNames.Of(dead.GetType())} object destroyed", 2);
            }
            int kt = lua_type(L, 2);
            if (o is IDictionary dict)
            {
                // The key is converted to the dictionary's own key type, because a boxed long 1
                // does not equal a boxed int 1. A null key or a missing one reads as nil, and
                // Contains is not called with null, which Dictionary rejects by throwing.
                var key = LuaMarshal.ToObjectOfType(L, 2, KeyType(dict.GetType()));
                LuaMarshal.PushObject(L, key is not null && dict.Contains(key) ? dict[key] : null);
                return LuaMarshal.Return(L, 1);
            }
            if (o is IList list && kt == LUA_TNUMBER)
            {
                // Lua positions start at 1. With three elements, 1 reads list[0], 3 reads list[2],
                // and 0 or 4 gives nil. The range is tested on the long, before the cast to int,
                // so a huge index cannot wrap round to a valid one.
                long i = LuaMarshal.ToInt64(L, 2);
                LuaMarshal.PushObject(L, i >= 1 && i <= list.Count ? list[(int)(i - 1)] : null);
                return LuaMarshal.Return(L, 1);
            }
            return LuaMarshal.FailMessage(L, $"'{KeyText(L)}' is not a member of {Describe(o)}", 2);
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "index");
        }
    }

    /// <summary>
    /// Makes the same stale and destroyed checks as InstanceIndexFallback, then writes to a
    /// dictionary key or a list position. No branch removes an entry: assigning nil goes through
    /// the value conversion like any other assignment.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int InstanceNewIndexFallback(nint L)
    {
        try
        {
            var st = LuaState.FromL(L);
            var o = st.UserdataObject(L, 1);
            if (o is null && st.IsStale(L, 1))
            {
                return LuaMarshal.FailMessage(L, $"cannot set '{KeyText(L)}': {LuaTypeNames.OfValue(L, 1)}", 2);
            }
            if (o is EngineObject { IsDestroyed: true } dead)
            {
                return LuaMarshal.FailMessage(L, $"cannot set '{KeyText(L)}': {LuaTypeNames.Of(dead.GetType())} object destroyed", 2);
            }
            if (o is IDictionary dict)
            {
                var key = LuaMarshal.ToObjectOfType(L, 2, KeyType(dict.GetType()));
                // The growth is worked out before the write, while the old value can still be
                // read. Replacing a value counts only the difference in string bytes, which is
                // negative for a shorter string; a new key counts a whole entry.
                var value = LuaMarshal.ToObjectOfType(L, 3, ValueType(dict.GetType()));
                // A key already there stays the one the dictionary holds: only its value changes.
                long grow = dict.Contains(key!) ? LuaMemory.StringBytes(value) - LuaMemory.StringBytes(dict[key!]) : EntryBytes(key, value);
                // Asked before the write, so an exception here leaves the dictionary as it was and
                // nothing is charged.
                AllocationGate.AskToKeep(grow);
                dict[key!] = value;
                return Grown(L, st, grow);
            }
            if (o is IList list && lua_type(L, 2) == LUA_TNUMBER)
            {
                long i = LuaMarshal.ToInt64(L, 2);
                var value = LuaMarshal.ToObjectOfType(L, 3, ElementType(list.GetType()));
                long grow;
                if (i >= 1 && i <= list.Count)
                {
                    // Replacing an element takes no new slot, so only the string sizes of the new
                    // and old values count. The old one must be read before the next write
                    // overwrites it.
                    grow = LuaMemory.StringBytes(value) - LuaMemory.StringBytes(list[(int)(i - 1)]);
                    AllocationGate.AskToKeep(grow);
                    list[(int)(i - 1)] = value;
                }
                else if (i == list.Count + 1 && !list.IsFixedSize)
                {
                    // Writing one past the end appends, as with a Lua table: with three elements,
                    // index 4 adds a fourth. Arrays have a fixed size and do not come here, so for
                    // them that index is out of range.
                    grow = ElementBytes(value);
                    AllocationGate.AskToKeep(grow);
                    list.Add(value);
                }
                else
                {
                    // Reached for 0, negative positions and gaps. Reading such an index gives nil,
                    // but writing it is an error because a list cannot hold holes.
                    return LuaMarshal.FailMessage(L, $"index {i} out of range (1 to {list.Count})", 2);
                }
                return Grown(L, st, grow);
            }
            return LuaMarshal.FailMessage(L, $"cannot set '{KeyText(L)}': not a writable member of {Describe(o)}", 2);
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "newindex");
        }
    }

    /// <summary>
    /// Has no successful result: it only builds the message for a static name that was not found.
    /// The type shows as "?" when argument 1 resolves to none.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int StaticIndexFallback(nint L)
    {
        try
        {
            var type = LuaMarshal.GetType(L, 1);
            return LuaMarshal.FailMessage(L, $"'{KeyText(L)}' is not a member of {(type is null ? "?" : LuaTypeNames.Of(type))}", 2);
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "index");
        }
    }

    /// <summary>
    /// The write counterpart of StaticIndexFallback; it too only answers a failure, and changes
    /// nothing.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int StaticNewIndexFallback(nint L)
    {
        try
        {
            var type = LuaMarshal.GetType(L, 1);
            return LuaMarshal.FailMessage(L, $"cannot set '{KeyText(L)}': not a writable static member of {(type is null ? "?" : LuaTypeNames.Of(type))}", 2);
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "newindex");
        }
    }

    /// <summary>The module searcher: asks the environment's loader for the bytes of a module and loads them.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Searcher(nint L)
    {
        // Declared outside the try block so that the catch can name the module. It stays "?" if
        // the failure comes before the name is read.
        string name = "?";
        try
        {
            var st = LuaState.FromL(L);
            name = LuaMarshal.GetString(L, 1) ?? "";
            var module = st.ModuleLoader?.Invoke(name);
            if (module is not { } m)
            {
                // A missing loader and a loader that returns null both count as "not found". A
                // single string is the way a searcher tells require to note the reason and try the
                // next searcher.
                LuaMarshal.PushString(L, $"no module '{name}' in the script loader");
                return 1;
            }
            var chunkName = m.ChunkName.StartsWith('@') || m.ChunkName.StartsWith('=') ? m.ChunkName : "@" + m.ChunkName;
            if (!LuaState.Load(L, m.Bytes, chunkName, out var error, textOnly: true))
            {
                // A module that was found but does not load is a failure, unlike the plain "no
                // module" string above.
                return LuaMarshal.FailMessage(L, $"error loading module '{name}' from '{chunkName[1..]}':\n\t{error}", 0);
            }
            // The two results are the chunk that Load left on the stack and, above it, the name
            // without its mark, which require hands to the chunk as extra data.
            LuaMarshal.PushString(L, chunkName[1..]);
            return 2;
        }
        catch (Exception e)
        {
            return LuaMarshal.FailMessage(L, $"error loading module '{name}': {e.GetType().Name}: {e.Message}", 0);
        }
    }

    /// <summary>checkPath(path, access, name): the full path of a file a script may use, or the error marker and why not.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int SandboxPath(nint L)
    {
        try
        {
            var st = LuaState.FromL(L);
            string fname = LuaMarshal.ToStringRaw(L, 3) ?? "io";
            // The type is tested strictly, so a number is refused here although Lua's own string
            // functions would convert it.
            if (lua_type(L, 1) != LUA_TSTRING)
            {
                return LuaMarshal.FailMessage(L, $"bad argument #1 to '{fname}' (string expected, got {LuaTypeNames.OfValue(L, 1)})", 0);
            }
            var path = LuaMarshal.ToStringRaw(L, 1);
            // The second argument: false to read, true to write, "remove" to delete or rename away.
            var access = lua_type(L, 2) == LUA_TSTRING ? ScriptFileAccess.Remove : lua_toboolean(L, 2) != 0 ? ScriptFileAccess.Write : ScriptFileAccess.Read;
            // Any string at argument 2 has selected Remove, whatever its text; otherwise only nil
            // and false mean Read. A null result is a refusal, with the reason in why.
            var full = st.ConfinedPath(path, access, out var why);
            if (full is null)
            {
                return LuaMarshal.FailMessage(L, $"{fname}: '{path}' refused: {why}", 0);
            }
            LuaMarshal.PushString(L, full);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "checkPath");
        }
    }

    /// <summary>After a member that grew the collection at argument 1 by <paramref name="bytes"/> (what its new
    /// elements and their strings take): charges that too, and answers the memory error past the limit.</summary>
    /// <remarks>Counted from what the call changed, not by walking the collection, so that filling it stays linear.</remarks>
    private static int Grown(nint L, LuaState st, long bytes)
    {
        // The collection has already changed by now, so an error answered from here does not undo
        // the write.
        st.Recharge(L, 1, bytes);
        return LuaMarshal.Return(L, 0);
    }

    /// <summary>After a member that took <paramref name="bytes"/> out of the collection at argument 1.</summary>
    private static void Shrunk(nint L, long bytes) => LuaState.FromL(L).Recharge(L, 1, -bytes);

    /// <summary>
    /// Adding and removing both use this formula, so an element's charge cancels out when it
    /// leaves. Changing it for one side only would make the charge drift.
    /// </summary>
    private static long ElementBytes(object? value) => LuaMemory.CollectionSlotBytes + LuaMemory.StringBytes(value);

    /// <summary>
    /// One slot covers key and value together; the strings of both are added to it.
    /// </summary>
    private static long EntryBytes(object? key, object? value) => LuaMemory.CollectionSlotBytes + LuaMemory.StringBytes(key) + LuaMemory.StringBytes(value);

    /// <summary>
    /// A key without string form is named by its Lua type instead, so messages always have
    /// something to show.
    /// </summary>
    private static string KeyText(nint L) => LuaMarshal.ToStringRaw(L, 2) ?? LuaTypeNames.OfValue(L, 2);

    private static string Describe(object? o) => o is null ? "userdata" : LuaTypeNames.Of(o.GetType());

    /// <summary>
    /// Dictionary&lt;string, int&gt; gives string here and int from ValueType. A non-generic
    /// dictionary such as Hashtable gives object for both.
    /// </summary>
    internal static Type KeyType(Type t) => GenericArgs(t, typeof(IDictionary<,>))?[0] ?? typeof(object);

    internal static Type ValueType(Type t) => GenericArgs(t, typeof(IDictionary<,>))?[1] ?? typeof(object);

    /// <summary>
    /// Arrays are asked directly, so int[] gives int; List&lt;string&gt; gives string through
    /// IList&lt;&gt;, and ArrayList gives object.
    /// </summary>
    internal static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : GenericArgs(t, typeof(IList<>))?[0] ?? typeof(object);

    /// <summary>
    /// GetInterfaces does not list the type itself, so passing IList&lt;int&gt; as t finds nothing.
    /// The callers here pass the runtime type of an object, which cannot be an interface. The first
    /// match wins if a class implements the definition more than once.
    /// </summary>
    private static Type[]? GenericArgs(Type t, Type definition)
    {
        foreach (var i in t.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == definition)
            {
                return i.GetGenericArguments();
            }
        }
        return null;
    }

    // ---- members every list and dictionary has in Lua ----

    public static readonly LuaTypeInfo ListInfo = LuaTypeInfo.Create(typeof(IList), null,
    [
        new LuaMember(LuaMemberKind.Getter, "Count", &CollectionCount, 1, 1),
        new LuaMember(LuaMemberKind.Method, "Add", &ListAdd, 2, 0),
        new LuaMember(LuaMemberKind.Method, "Insert", &ListInsert, 3, 0),
        new LuaMember(LuaMemberKind.Method, "RemoveAt", &ListRemoveAt, 2, 0),
        new LuaMember(LuaMemberKind.Method, "Remove", &ListRemove, 2, 1),
        new LuaMember(LuaMemberKind.Method, "Contains", &ListContains, 2, 1),
        new LuaMember(LuaMemberKind.Method, "IndexOf", &ListIndexOf, 2, 1),
        new LuaMember(LuaMemberKind.Method, "Clear", &CollectionClear, 1, 0),
    ]);

    /// <summary>
    /// The two numbers of an entry match the stack use of its function: arguments, counting the
    /// collection itself as the first, then results. Add reads dictionary, key and value and
    /// returns nothing, hence 3 and 0.
    /// </summary>
    public static readonly LuaTypeInfo DictionaryInfo = LuaTypeInfo.Create(typeof(IDictionary), null,
    [
        new LuaMember(LuaMemberKind.Getter, "Count", &CollectionCount, 1, 1),
        new LuaMember(LuaMemberKind.Method, "Add", &DictAdd, 3, 0),
        new LuaMember(LuaMemberKind.Method, "Remove", &DictRemove, 2, 1),
        new LuaMember(LuaMemberKind.Method, "ContainsKey", &DictContainsKey, 2, 1),
        new LuaMember(LuaMemberKind.Method, "Clear", &CollectionClear, 1, 0),
    ]);

    /// <summary>
    /// Serves lists and dictionaries alike. Unlike LengthMeta, which turns an exception into 0,
    /// this reports it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectionCount(nint L)
    {
        try
        {
            lua_pushinteger(L, LuaMarshal.Self<ICollection>(L).Count);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "Count");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectionClear(nint L)
    {
        try
        {
            // ICollection has no Clear, so the call has to go through the dictionary or list
            // interface.
            switch (LuaMarshal.Self<ICollection>(L))
            {
                case IDictionary d:
                    d.Clear();
                    break;
                case IList l:
                    l.Clear();
                    break;
            }
            // Measured afresh instead of subtracting, since no total of the removed elements is at
            // hand. It also suits arrays, where Clear resets the elements but keeps the length.
            LuaState.FromL(L).Remeasure(L, 1);
            return 0;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "Clear");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListAdd(nint L)
    {
        try
        {
            var list = LuaMarshal.Self<IList>(L);
            var value = LuaMarshal.ToObjectOfType(L, 2, ElementType(list.GetType()));
            // Asking comes before Add and charging after it, so an Add that throws, as it does on
            // an array, leaves the charge unchanged.
            AllocationGate.AskToKeep(ElementBytes(value));
            list.Add(value);
            return Grown(L, LuaState.FromL(L), ElementBytes(value));
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "Add");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListInsert(nint L)
    {
        try
        {
            var list = LuaMarshal.Self<IList>(L);
            var value = LuaMarshal.ToObjectOfType(L, 3, ElementType(list.GetType()));
            AllocationGate.AskToKeep(ElementBytes(value));
            // Position 1 inserts at the front and Count + 1 appends. Other positions outside that
            // range make Insert throw, which skips the charge below.
            list.Insert(LuaMarshal.ToInt32(L, 2) - 1, value);
            return Grown(L, LuaState.FromL(L), ElementBytes(value));
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "Insert");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListRemoveAt(nint L)
    {
        try
        {
            var list = LuaMarshal.Self<IList>(L);
            int at = LuaMarshal.ToInt32(L, 2) - 1;
            // The element must be measured while it is still in the list. An index outside the
            // list counts 0 and is left for RemoveAt to reject, which ends in the catch.
            long bytes = at >= 0 && at < list.Count ? ElementBytes(list[at]) : 0;
            list.RemoveAt(at);
            Shrunk(L, bytes);
            return 0;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "RemoveAt");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListRemove(nint L)
    {
        try
        {
            var list = LuaMarshal.Self<IList>(L);
            var value = LuaMarshal.ToObjectOfType(L, 2, ElementType(list.GetType()));
            // IList.Remove returns nothing, so the position is looked up first; it gives the
            // boolean result and the stored element to measure. Only the first match is removed.
            int at = list.IndexOf(value);
            if (at >= 0)
            {
                long bytes = ElementBytes(list[at]);
                list.RemoveAt(at);
                Shrunk(L, bytes);
            }
            lua_pushboolean(L, at >= 0 ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "Remove");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListContains(nint L)
    {
        try
        {
            var list = LuaMarshal.Self<IList>(L);
            // The argument is converted to the element type first, because a List<int> would not
            // find a boxed long or double even when the number is the same.
            lua_pushboolean(L, list.Contains(LuaMarshal.ToObjectOfType(L, 2, ElementType(list.GetType()))) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "Contains");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListIndexOf(nint L)
    {
        try
        {
            var list = LuaMarshal.Self<IList>(L);
            int at = list.IndexOf(LuaMarshal.ToObjectOfType(L, 2, ElementType(list.GetType())));
            // .NET index 0 becomes 1, and "not found" becomes 0. As 0 counts as true in Lua, a
            // script has to compare the result with 0.
            lua_pushinteger(L, at < 0 ? 0 : at + 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "IndexOf");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictAdd(nint L)
    {
        try
        {
            var dict = LuaMarshal.Self<IDictionary>(L);
            var key = LuaMarshal.ToObjectOfType(L, 2, KeyType(dict.GetType()))!;
            var value = LuaMarshal.ToObjectOfType(L, 3, ValueType(dict.GetType()));
            AllocationGate.AskToKeep(EntryBytes(key, value));
            // Add throws on a key that is already there, whereas dict[key] = value replaces it.
            // The duplicate is answered as a failure and is not charged.
            dict.Add(key, value);
            return Grown(L, LuaState.FromL(L), EntryBytes(key, value));
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "Add");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictRemove(nint L)
    {
        try
        {
            var dict = LuaMarshal.Self<IDictionary>(L);
            var key = LuaMarshal.ToObjectOfType(L, 2, KeyType(dict.GetType()))!;
            bool had = dict.Contains(key);
            // Key and value are measured before Remove, after which the value can no longer be
            // read. A missing key counts 0 bytes and the result is false.
            long bytes = had ? EntryBytes(key, dict[key]) : 0;
            dict.Remove(key);
            Shrunk(L, bytes);
            lua_pushboolean(L, had ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "Remove");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictContainsKey(nint L)
    {
        try
        {
            var dict = LuaMarshal.Self<IDictionary>(L);
            var key = LuaMarshal.ToObjectOfType(L, 2, KeyType(dict.GetType()));
            // A key that converts to null is answered with false, since Dictionary throws when
            // asked for a null key.
            lua_pushboolean(L, key is not null && dict.Contains(key) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e, "ContainsKey");
        }
    }
}
