/*
 * Holds the value-like results that pass through the incremental generator's pipeline, and the
 * descriptors of the errors it reports. A TypeOutput carries one type's generated source, the
 * expression that creates its registry entry, and its diagnostics as DiagnosticInfo items in an
 * EquatableArray. Equality by content runs through all three, so the pipeline can recognise an
 * unchanged result and skip the later steps. At output time the generator turns each
 * DiagnosticInfo back into a Roslyn diagnostic, then adds the source unless it is empty or its
 * hint name was already used.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace LuaBinding.Generator
{
    /// <summary>An immutable array compared by its items, so pipeline steps cache.</summary>
    internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
    {
        /// <summary>
        /// Null in a default instance, which skips the constructor; the members below treat null as
        /// empty.
        /// </summary>
        private readonly T[]? _items;

        public EquatableArray(IEnumerable<T> items)
        {
            // Copies the sequence, so later changes to a caller's list do not reach this value.
            _items = items.ToArray();
        }

        public int Length => _items?.Length ?? 0;

        public bool Equals(EquatableArray<T> other)
        {
            var a = _items ?? Array.Empty<T>();
            var b = other._items ?? Array.Empty<T>();
            if (a.Length != b.Length)
            {
                return false;
            }
            // Order counts: the same items in another order are unequal.
            for (int i = 0; i < a.Length; i++)
            {
                if (!a[i].Equals(b[i]))
                {
                    return false;
                }
            }
            return true;
        }

        public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

        public override int GetHashCode()
        {
            int h = 17;
            foreach (var item in _items ?? Array.Empty<T>())
            {
                // Depends on order, as Equals does: items with hashes 5 and 2 give 17 * 31 + 5 =
                // 532, then 532 * 31 + 2 = 16494.
                h = h * 31 + item.GetHashCode();
            }
            return h;
        }

        /// <summary>
        /// The cast is needed because an array's own GetEnumerator returns the non-generic
        /// enumerator.
        /// </summary>
        public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? Array.Empty<T>())).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A diagnostic kept as plain values so it can sit in a cached model.</summary>
    internal sealed class DiagnosticInfo : IEquatable<DiagnosticInfo>
    {
        public DiagnosticInfo(DiagnosticDescriptor descriptor, Location? location, params string[] args)
        {
            Descriptor = descriptor;
            // Joined into one string so that arguments compare by text; no argument may contain
            // U+0001, or ToDiagnostic would split it in two.
            Args = string.Join("\u0001", args);
            if (location is not null && location.IsInSource)
            {
                // Only path and spans are kept, since a Location refers to its syntax tree and
                // would keep that alive in the cache. Without a source location, Path stays null.
                Path = location.SourceTree!.FilePath;
                Span = location.SourceSpan;
                Lines = location.GetLineSpan().Span;
            }
        }

        public DiagnosticDescriptor Descriptor { get; }
        public string Args { get; }
        public string? Path { get; }
        public TextSpan Span { get; }
        public LinePositionSpan Lines { get; }

        public Diagnostic ToDiagnostic()
        {
            var location = Path is null ? Location.None : Location.Create(Path, Span, Lines);
            // Splitting restores the arguments in their first order, which fills {0}, {1} and so
            // on in the descriptor's message.
            return Diagnostic.Create(Descriptor, location, Args.Split('\u0001'));
        }

        public bool Equals(DiagnosticInfo? other) =>
            other is not null && other.Descriptor.Id == Descriptor.Id && other.Args == Args && other.Path == Path && other.Span == Span;

        public override bool Equals(object? obj) => Equals(obj as DiagnosticInfo);

        /// <summary>
        /// Built only from values that Equals compares, so equal items hash alike; items differing
        /// just in Path collide, and Equals tells them apart.
        /// </summary>
        public override int GetHashCode() => (Descriptor.Id + Args).GetHashCode() ^ Span.GetHashCode();
    }

    /// <summary>The generated wrapper source of one exported type, with the diagnostics found on the way.</summary>
    internal sealed class TypeOutput : IEquatable<TypeOutput>
    {
        public TypeOutput(string hintName, string source, string createExpression, EquatableArray<DiagnosticInfo> diagnostics)
        {
            HintName = hintName;
            Source = source;
            CreateExpression = createExpression;
            Diagnostics = diagnostics;
        }

        public string HintName { get; }
        public string Source { get; }
        public string CreateExpression { get; }
        public EquatableArray<DiagnosticInfo> Diagnostics { get; }

        public bool Equals(TypeOutput? other) =>
            other is not null && other.HintName == HintName && other.Source == Source && other.Diagnostics.Equals(Diagnostics);

        public override bool Equals(object? obj) => Equals(obj as TypeOutput);

        /// <summary>
        /// Uses the source's length rather than its text to stay cheap; equal sources have equal
        /// lengths, so this agrees with Equals.
        /// </summary>
        public override int GetHashCode() => HintName.GetHashCode() ^ Source.Length;
    }

    internal static class Diagnostics
    {
        /// <summary>
        /// Takes three arguments in message order. DiagnosticInfo compares descriptors by Id alone,
        /// so each descriptor here needs an Id of its own.
        /// </summary>
        public static readonly DiagnosticDescriptor UnsupportedType = new(
            "LUA001",
            "Member cannot be exported to Lua",
            "'{0}' cannot be exported to Lua: {1} has type '{2}', which cannot cross to Lua; hide it with [LuaHide] or list it in Exclude",
            "LuaBinding",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);

        /// <summary>
        /// Takes two arguments, the second being the reason as text that completes the sentence.
        /// </summary>
        public static readonly DiagnosticDescriptor UnsupportedKind = new(
            "LUA002",
            "Type cannot be exported to Lua",
            "'{0}' cannot be exported to Lua: {1}",
            "LuaBinding",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);

        public static readonly DiagnosticDescriptor UnknownMember = new(
            "LUA004",
            "Listed member not found",
            "'{0}' has no public member '{1}' to export; its Members list names only public members",
            "LuaBinding",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);

        /// <summary>
        /// The only message here with a single argument.
        /// </summary>
        public static readonly DiagnosticDescriptor MembersWithExclude = new(
            "LUA005",
            "Members and Exclude together",
            "'{0}' has both Members and Exclude; list the exported members only",
            "LuaBinding",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);

        public static readonly DiagnosticDescriptor UnknownExclude = new(
            "LUA003",
            "Excluded member not found",
            "'{0}' has no public member '{1}' to exclude",
            "LuaBinding",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);
    }
}
