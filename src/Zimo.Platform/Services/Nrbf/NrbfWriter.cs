using System.Runtime.CompilerServices;
using System.Text;

namespace Zimo.Platform.Services;

/// <summary>
/// Writes an object graph of <see cref="NrbfObject"/>s as an MS-NRBF stream, record for record as the
/// standard binary serializer does with its default settings: header, library records before the
/// first record that needs them, the root class, then every referenced object in the order it was
/// first met (breadth first), and the message end. Strings are written inline where first met;
/// a second object of an already written class shape is a ClassWithId record.
/// Stateless between calls; safe to call from any thread.
/// </summary>
public static class NrbfWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;

    /// <summary>Writes the stream for <paramref name="root"/> to <paramref name="output"/>.</summary>
    public static void Write(Stream output, NrbfObject root)
    {
        using var writer = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);
        new Session(writer).Run(root);
    }

    /// <summary>The serialized bytes of <paramref name="root"/>, exactly.</summary>
    public static byte[] ToArray(NrbfObject root)
    {
        var ms = new MemoryStream();
        Write(ms, root);
        return ms.ToArray();
    }

    /// <summary>
    /// The whole buffer of the growable memory stream the record was written into: the serialized
    /// bytes followed by zeros up to the buffer's capacity (256 bytes, doubled as it grows).
    /// This is the form the game enciphers and stores.
    /// </summary>
    public static byte[] ToBuffer(NrbfObject root)
    {
        var ms = new MemoryStream();
        Write(ms, root);
        return ms.GetBuffer();
    }

    private sealed class Session(BinaryWriter w)
    {
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (int Id, NrbfObject Shape)> _shapes = new(StringComparer.Ordinal);
        private readonly Queue<object> _pending = new();
        private int _counter = 1;
        private object? _previous;
        private int _previousId;
        private int _nullRun;

        public void Run(NrbfObject root)
        {
            var rootId = GetId(root, out _);
            w.Write(SerializedStreamHeader);
            w.Write(rootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            _pending.Enqueue(root);
            while (_pending.Count > 0)
            {
                var next = _pending.Dequeue();
                var id = _ids[next];
                switch (next)
                {
                    case NrbfObject o: WriteClass(o, id); break;
                    case NrbfClassArray a: WriteClassArray(a, id); break;
                    case Array p: WritePrimitiveArray(p, id); break;
                }
            }
            w.Write(MessageEnd);
        }

        /// <summary>
        /// The id of <paramref name="o"/>, new or known. As in the standard serializer, every look-up
        /// uses up one number of the id counter (known objects too) unless it asks for the same
        /// object as the look-up just before; a new object gets the number of its look-up.
        /// </summary>
        private int GetId(object o, out bool isNew)
        {
            if (ReferenceEquals(o, _previous))
            {
                isNew = false;
                return _previousId;
            }
            var number = _counter++;
            isNew = !_ids.TryGetValue(o, out var id);
            if (isNew)
            {
                id = number;
                _ids.Add(o, id);
            }
            _previous = o;
            _previousId = id;
            return id;
        }

        private int LibraryId(string name)
        {
            if (_libraries.TryGetValue(name, out var id)) return id;
            id = GetId(new object(), out _);
            _libraries.Add(name, id);
            w.Write(BinaryLibrary);
            w.Write(id);
            w.Write(name);
            return id;
        }

        private void WriteClass(NrbfObject o, int id)
        {
            if (o.LibraryName is not null) LibraryId(o.LibraryName);
            // Libraries of member classes come before the record that names them.
            foreach (var m in o.Members)
            {
                var library = m.Value switch
                {
                    NrbfObject v => v.LibraryName,
                    NrbfClassArray a => a.LibraryName,
                    _ => m.Type.Kind == NrbfTypeKind.Class ? m.Type.LibraryName : null,
                };
                if (library is not null) LibraryId(library);
            }

            if (_shapes.TryGetValue(o.TypeName, out var shape) && SameShape(shape.Shape, o))
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(shape.Id);
            }
            else
            {
                WriteClassHeader(o, id);
                _shapes.TryAdd(o.TypeName, (id, o));
            }

            foreach (var m in o.Members) WriteMemberValue(m);
        }

        private void WriteClassHeader(NrbfObject o, int id)
        {
            w.Write(o.LibraryName is null ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
            w.Write(id);
            w.Write(o.TypeName);
            w.Write(o.Members.Count);
            foreach (var m in o.Members) w.Write(m.Name);
            foreach (var m in o.Members) w.Write((byte)m.Type.Kind);
            foreach (var m in o.Members)
            {
                switch (m.Type.Kind)
                {
                    case NrbfTypeKind.Primitive:
                    case NrbfTypeKind.PrimitiveArray:
                        w.Write((byte)m.Type.Primitive);
                        break;
                    case NrbfTypeKind.SystemClass:
                        w.Write(m.Type.TypeName!);
                        break;
                    case NrbfTypeKind.Class:
                        w.Write(m.Type.TypeName!);
                        w.Write(LibraryId(m.Type.LibraryName!));
                        break;
                }
            }
            if (o.LibraryName is not null) w.Write(LibraryId(o.LibraryName));
        }

        private static bool SameShape(NrbfObject a, NrbfObject b)
        {
            if (a.Members.Count != b.Members.Count) return false;
            for (var i = 0; i < a.Members.Count; i++)
            {
                if (a.Members[i].Name != b.Members[i].Name || a.Members[i].Type != b.Members[i].Type) return false;
            }
            return true;
        }

        private void WriteMemberValue(NrbfMember m)
        {
            switch (m.Type.Kind)
            {
                case NrbfTypeKind.Primitive:
                    WritePrimitive(m.Type.Primitive, m.Value!);
                    break;
                case NrbfTypeKind.String:
                    WriteString((string?)m.Value);
                    break;
                default:
                    WriteReference(m.Value);
                    break;
            }
        }

        private void WriteString(string? s)
        {
            if (s is null)
            {
                w.Write(ObjectNull);
                return;
            }
            var id = GetId(s, out var isNew);
            if (!isNew)
            {
                w.Write(MemberReference);
                w.Write(id);
                return;
            }
            w.Write(BinaryObjectString);
            w.Write(id);
            w.Write(s);
        }

        private void WriteReference(object? value)
        {
            if (value is null)
            {
                w.Write(ObjectNull);
                return;
            }
            var id = GetId(value, out var isNew);
            if (isNew) _pending.Enqueue(value);
            w.Write(MemberReference);
            w.Write(id);
        }

        private void WriteClassArray(NrbfClassArray a, int id)
        {
            var library = LibraryId(a.LibraryName);
            w.Write(BinaryArray);
            w.Write(id);
            w.Write((byte)0); // single-dimensional, zero-based
            w.Write(1);
            w.Write(a.Items.Count);
            w.Write((byte)NrbfTypeKind.Class);
            w.Write(a.ElementTypeName);
            w.Write(library);
            foreach (var item in a.Items)
            {
                if (item is null)
                {
                    _nullRun++;
                    continue;
                }
                FlushNulls();
                WriteReference(item);
            }
            FlushNulls();
        }

        private void FlushNulls()
        {
            switch (_nullRun)
            {
                case 0:
                    return;
                case 1:
                    w.Write(ObjectNull);
                    break;
                case < 256:
                    w.Write(ObjectNullMultiple256);
                    w.Write((byte)_nullRun);
                    break;
                default:
                    w.Write(ObjectNullMultiple);
                    w.Write(_nullRun);
                    break;
            }
            _nullRun = 0;
        }

        private void WritePrimitiveArray(Array values, int id)
        {
            var type = values switch
            {
                bool[] => NrbfPrimitive.Boolean,
                int[] => NrbfPrimitive.Int32,
                long[] => NrbfPrimitive.Int64,
                float[] => NrbfPrimitive.Single,
                DateTime[] => NrbfPrimitive.DateTime,
                _ => throw new ArgumentException("unsupported primitive array " + values.GetType()),
            };
            w.Write(ArraySinglePrimitive);
            w.Write(id);
            w.Write(values.Length);
            w.Write((byte)type);
            foreach (var v in values) WritePrimitive(type, v);
        }

        private void WritePrimitive(NrbfPrimitive type, object value)
        {
            switch (type)
            {
                case NrbfPrimitive.Boolean: w.Write((bool)value); break;
                case NrbfPrimitive.Int32: w.Write((int)value); break;
                case NrbfPrimitive.Int64: w.Write((long)value); break;
                case NrbfPrimitive.Single: w.Write((float)value); break;
                case NrbfPrimitive.DateTime:
                    // The raw 64-bit value: ticks with the kind in the top two bits.
                    var dt = (DateTime)value;
                    w.Write(Unsafe.As<DateTime, long>(ref dt));
                    break;
            }
        }
    }
}
