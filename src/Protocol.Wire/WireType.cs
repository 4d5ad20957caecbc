namespace Shell.Protocol;

/// <summary>The wire form a field's type name stands for; every name that is not built in is a record.</summary>
public enum WireType : byte
{
    Record,
    UInt8,
    Int8,
    UInt16,
    Int16,
    UInt32,
    Int32,
    UInt64,
    Int64,
    Float32,
    Float64,
    Bool,
    String,
    Binary,
}

/// <summary>The built-in type names (exact, case-sensitive) and their wire forms.</summary>
public static class WireTypes
{
    /// <summary>The type name of a list of inline records.</summary>
    public const string LocalStruct = "localStruct";

    public static WireType FromName(string type) => type switch
    {
        "uint8" => WireType.UInt8,
        "int8" => WireType.Int8,
        "uint16" => WireType.UInt16,
        "int16" => WireType.Int16,
        "uint32" or "uint" => WireType.UInt32,
        "int32" or "int" => WireType.Int32,
        "uint64" => WireType.UInt64,
        "int64" => WireType.Int64,
        "float32" => WireType.Float32,
        "float64" or "float" => WireType.Float64,
        "bool" => WireType.Bool,
        "string" => WireType.String,
        "binary" => WireType.Binary,
        _ => WireType.Record,
    };

    /// <summary>Bytes of a fixed-width form; 0 for counted forms and records.</summary>
    public static int FixedSize(WireType t) => t switch
    {
        WireType.UInt8 or WireType.Int8 or WireType.Bool => 1,
        WireType.UInt16 or WireType.Int16 => 2,
        WireType.UInt32 or WireType.Int32 or WireType.Float32 => 4,
        WireType.UInt64 or WireType.Int64 or WireType.Float64 => 8,
        _ => 0,
    };

    /// <summary>True for the forms that hold integers.</summary>
    public static bool IsInteger(WireType t) => t is >= WireType.UInt8 and <= WireType.Int64;

    /// <summary>The smallest and largest value of an integer form below 64 bits; uint64 and int64 take every 64-bit integer.</summary>
    public static (long Min, long Max) Range(WireType t) => t switch
    {
        WireType.UInt8 => (byte.MinValue, byte.MaxValue),
        WireType.Int8 => (sbyte.MinValue, sbyte.MaxValue),
        WireType.UInt16 => (ushort.MinValue, ushort.MaxValue),
        WireType.Int16 => (short.MinValue, short.MaxValue),
        WireType.UInt32 => (uint.MinValue, uint.MaxValue),
        WireType.Int32 => (int.MinValue, int.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };
}
