using System.Runtime.CompilerServices;

namespace Zimo.Platform.Services;

/// <summary>Primitive types the writer supports (values are the format's primitive type codes).</summary>
public enum NrbfPrimitive : byte
{
    Boolean = 1,
    Int32 = 8,
    Int64 = 9,
    Single = 11,
    DateTime = 13,
}

/// <summary>How a member is declared (values are the format's binary type codes).</summary>
public enum NrbfTypeKind : byte
{
    Primitive = 0,
    String = 1,
    SystemClass = 3,
    Class = 4,
    PrimitiveArray = 7,
}

/// <summary>
/// The declared type of a member. Class members name their class and library (a class array is a
/// class member whose type name ends in "[]"); system classes name only the class.
/// </summary>
public readonly record struct NrbfMemberType(NrbfTypeKind Kind, NrbfPrimitive Primitive, string? TypeName, string? LibraryName)
{
    public static NrbfMemberType Of(NrbfPrimitive primitive) => new(NrbfTypeKind.Primitive, primitive, null, null);
    public static NrbfMemberType String => new(NrbfTypeKind.String, 0, null, null);
    public static NrbfMemberType ClassOf(string typeName, string libraryName) => new(NrbfTypeKind.Class, 0, typeName, libraryName);
    public static NrbfMemberType SystemClassOf(string typeName) => new(NrbfTypeKind.SystemClass, 0, typeName, null);
    public static NrbfMemberType ArrayOf(NrbfPrimitive primitive) => new(NrbfTypeKind.PrimitiveArray, primitive, null, null);
}

/// <summary>One member of an <see cref="NrbfObject"/>: its name, declared type and value (null for none).</summary>
public readonly record struct NrbfMember(string Name, NrbfMemberType Type, object? Value);

/// <summary>
/// A class instance to be written by <see cref="NrbfWriter"/>: the full type name, the library that
/// holds it (null for a system class of mscorlib) and its members in serialization order.
/// The same instance referenced twice is written once and referenced, as the standard serializer does.
/// </summary>
public sealed class NrbfObject
{
    /// <summary>The type name the standard serializer gives the generic list of 32-bit integers.</summary>
    public const string Int32ListTypeName =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    private readonly List<NrbfMember> _members = new();

    public NrbfObject(string typeName, string? libraryName)
    {
        TypeName = typeName;
        LibraryName = libraryName;
    }

    public string TypeName { get; }
    public string? LibraryName { get; }
    public IReadOnlyList<NrbfMember> Members => _members;

    public NrbfObject Add(string name, int value) => AddChecked(name, NrbfMemberType.Of(NrbfPrimitive.Int32), value);
    public NrbfObject Add(string name, float value) => AddChecked(name, NrbfMemberType.Of(NrbfPrimitive.Single), value);
    public NrbfObject Add(string name, bool value) => AddChecked(name, NrbfMemberType.Of(NrbfPrimitive.Boolean), value);
    public NrbfObject Add(string name, long value) => AddChecked(name, NrbfMemberType.Of(NrbfPrimitive.Int64), value);
    public NrbfObject Add(string name, DateTime value) => AddChecked(name, NrbfMemberType.Of(NrbfPrimitive.DateTime), value);
    public NrbfObject AddString(string name, string? value) => AddChecked(name, NrbfMemberType.String, value);

    /// <summary>A member holding a generic list of 32-bit integers (or null).</summary>
    public NrbfObject AddInt32List(string name, List<int>? list) =>
        AddChecked(name, NrbfMemberType.SystemClassOf(Int32ListTypeName), list is null ? null : FromInt32List(list));

    /// <summary>A member holding a one-dimensional primitive array (or null).</summary>
    public NrbfObject AddArray(string name, NrbfPrimitive elementType, Array? values) =>
        AddChecked(name, NrbfMemberType.ArrayOf(elementType), values);

    /// <summary>A member declared as <paramref name="type"/> holding a class instance, a class array or null.</summary>
    public NrbfObject AddObject(string name, NrbfMemberType type, object? value) => AddChecked(name, type, value);

    /// <summary>
    /// The system class record the standard serializer writes for a list of 32-bit integers:
    /// members _items (the list's backing array itself, its capacity long), _size and _version.
    /// Build it right before writing: it shares the list's array.
    /// </summary>
    public static NrbfObject FromInt32List(List<int> list)
    {
        return new NrbfObject(Int32ListTypeName, null)
            .AddArray("_items", NrbfPrimitive.Int32, ListFields<int>.Items(list))
            .Add("_size", list.Count)
            .Add("_version", ListFields<int>.Version(list));
    }

    private NrbfObject AddChecked(string name, NrbfMemberType type, object? value)
    {
        if (!Fits(type, value)) throw new ArgumentException($"member {name} of kind {type.Kind} cannot hold {value?.GetType().Name ?? "null"}");
        _members.Add(new NrbfMember(name, type, value));
        return this;
    }

    private static bool Fits(NrbfMemberType type, object? value) => type.Kind switch
    {
        NrbfTypeKind.Primitive => value is not null && value.GetType() == PrimitiveClrType(type.Primitive),
        NrbfTypeKind.String => value is null or string,
        NrbfTypeKind.PrimitiveArray => value is null || value.GetType() == PrimitiveClrType(type.Primitive).MakeArrayType(),
        NrbfTypeKind.SystemClass => value is null or NrbfObject { LibraryName: null },
        NrbfTypeKind.Class => value is null or NrbfObject { LibraryName: not null } or NrbfClassArray,
        _ => false,
    };

    internal static Type PrimitiveClrType(NrbfPrimitive primitive) => primitive switch
    {
        NrbfPrimitive.Boolean => typeof(bool),
        NrbfPrimitive.Int32 => typeof(int),
        NrbfPrimitive.Int64 => typeof(long),
        NrbfPrimitive.Single => typeof(float),
        NrbfPrimitive.DateTime => typeof(DateTime),
        _ => throw new ArgumentOutOfRangeException(nameof(primitive)),
    };

    private static class ListFields<T>
    {
        // The standard serializer writes these private fields; the names are part of the format.
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        public static extern ref T[] Items(List<T> list);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(List<T> list);
    }
}

/// <summary>A one-dimensional array of class instances of one class (elements may be null).</summary>
public sealed class NrbfClassArray
{
    public NrbfClassArray(string elementTypeName, string libraryName, IReadOnlyList<NrbfObject?> items)
    {
        ElementTypeName = elementTypeName;
        LibraryName = libraryName;
        Items = items;
    }

    public string ElementTypeName { get; }
    public string LibraryName { get; }
    public IReadOnlyList<NrbfObject?> Items { get; }

    /// <summary>The declared member type of a member holding this kind of array.</summary>
    public NrbfMemberType MemberType => NrbfMemberType.ClassOf(ElementTypeName + "[]", LibraryName);
}
