/*
 * Decodes ECMA-335 signature blobs by recursive descent and reports what they mention. The Read
 * methods open a blob, check its kind where the format states one, and hand each type in it to
 * ReadType, which recurses through ReadMethod, Named and ReadTypeSpecification. Findings build up
 * in Types and SawPointer across reads until Reset, so one caller can gather several signatures
 * before looking. ParameterList and InstantiationText run the same walk with _text set, which
 * makes it write names as well, and then take their own findings back out. That shared state means
 * an instance serves one read at a time.
 */
using System.Reflection.Metadata;
using System.Text;

namespace Meadowkin.Scripting;

/// <summary>
/// Walks signature blobs and collects every type they name (custom modifiers and generic arguments
/// included) and whether a pointer or function-pointer type appears. Nesting is bounded, so a hostile
/// blob fails with a clear error instead of exhausting the stack. <see cref="Reset"/> before each read.
/// </summary>
internal sealed class SignatureReader(MetadataNames names)
{
    /// <summary>
    /// Depth starts at 0 and only a value above 48 is refused, so an Int32 wrapped in 48 arrays
    /// still reads and one in 49 throws.
    /// </summary>
    const int MaxDepth = 48;

    readonly MetadataReader _md = names.Reader;
    /// <summary>
    /// Switches the walk between two modes: null means collect only, non-null means Append also
    /// writes type names here. It is set only inside AppendTypes and is blanked for stretches that
    /// must not show in the text.
    /// </summary>
    StringBuilder? _text;

    /// <summary>Type references and definitions named by what was read since the last reset.</summary>
    public List<EntityHandle> Types { get; } = [];

    /// <summary>
    /// Set by a pointer or function pointer at any nesting level, such as the element type of an
    /// array, and it stays set until Reset. By-reference types do not set it.
    /// </summary>
    public bool SawPointer { get; private set; }

    /// <summary>
    /// Empties the list in place, so a caller still holding Types from an earlier read sees its
    /// entries vanish.
    /// </summary>
    public void Reset()
    {
        Types.Clear();
        SawPointer = false;
    }

    /// <summary>A method signature (definition, reference or stand-alone).</summary>
    public void ReadMethod(BlobHandle blob)
    {
        var reader = _md.GetBlobReader(blob);
        ReadMethod(ref reader, 0);
    }

    /// <summary>
    /// A field signature is its header followed by one type, with any custom modifiers read as part
    /// of that type.
    /// </summary>
    public void ReadField(BlobHandle blob)
    {
        var reader = _md.GetBlobReader(blob);
        if (reader.ReadSignatureHeader().Kind != SignatureKind.Field) throw Bad("a field signature has another kind");
        ReadType(ref reader, 0);
    }

    public void ReadProperty(BlobHandle blob)
    {
        var reader = _md.GetBlobReader(blob);
        if (reader.ReadSignatureHeader().Kind != SignatureKind.Property) throw Bad("a property signature has another kind");
        int count = reader.ReadCompressedInteger();
        // The count covers only the indexer parameters, and the property's own type comes before
        // them, hence one extra pass: a plain property has count 0 and reads one type.
        for (int i = 0; i <= count; i++) ReadType(ref reader, 0);
    }

    /// <summary>A stand-alone signature: the locals of a body, or the target of an indirect call.</summary>
    public void ReadStandalone(BlobHandle blob)
    {
        var reader = _md.GetBlobReader(blob);
        var header = reader.ReadSignatureHeader();
        if (header.Kind != SignatureKind.LocalVariables)
        {
            // ReadMethod reads the header itself, so the reader goes back to the start before
            // handing over. Any kind other than a method is then refused there.
            reader.Reset();
            ReadMethod(ref reader, 0);
            return;
        }
        int count = reader.ReadCompressedInteger();
        for (int i = 0; i < count; i++) ReadType(ref reader, 0);
    }

    /// <summary>The type arguments of a generic method instantiation.</summary>
    public void ReadMethodInstantiation(BlobHandle blob)
    {
        var reader = _md.GetBlobReader(blob);
        if (reader.ReadSignatureHeader().Kind != SignatureKind.MethodSpecification) throw Bad("a method instantiation has another kind");
        int count = reader.ReadCompressedInteger();
        if (count == 0) throw Bad("a method instantiation has no type arguments");
        for (int i = 0; i < count; i++) ReadType(ref reader, 0);
    }

    /// <summary>
    /// The specification's own type is read at depth 1, not 0, because following a handle counts as
    /// a level.
    /// </summary>
    public void ReadTypeSpecification(TypeSpecificationHandle handle) => ReadTypeSpecification(handle, 0);

    /// <summary>What a type specification is at its top: a generic instantiation (of <paramref name="definition"/>), an array, or something else.</summary>
    public SignatureTypeCode TopOf(TypeSpecificationHandle handle, out EntityHandle definition)
    {
        // Only the first element is examined and nothing goes into Types or SawPointer, so this
        // can be called between reads without disturbing what they gathered.
        names.RequireRow(handle);
        var reader = _md.GetBlobReader(_md.GetTypeSpecification(handle).Signature);
        var code = reader.ReadSignatureTypeCode();
        definition = default;
        if (code == SignatureTypeCode.GenericTypeInstance)
        {
            // Steps over the class-or-value-type marker that sits between the instantiation code
            // and the handle of the generic type.
            reader.ReadSignatureTypeCode();
            definition = reader.ReadTypeHandle();
        }
        return code;
    }

    /// <summary>
    /// A method signature's generic arity and parameter types as the allow-list writes an overload:
    /// "`1()" for <c>CreateInstance&lt;T&gt;()</c>, "(System.Type)" for <c>CreateInstance(Type)</c>.
    /// </summary>
    public string ParameterList(BlobHandle methodSignature)
    {
        var reader = _md.GetBlobReader(methodSignature);
        var header = reader.ReadSignatureHeader();
        var text = new StringBuilder();
        if (header.IsGeneric) text.Append('`').Append(reader.ReadCompressedInteger());
        int count = reader.ReadCompressedInteger();
        text.Append('(');
        // The result type is read but not written, so signatures differing only in result give the
        // same text. One taking an Int32 and a String array gives
        // "(System.Int32,System.String[])".
        AppendTypes(ref reader, count, text, afterResult: true);
        return text.Append(')').ToString();
    }

    /// <summary>A method instantiation's type arguments as text: "&lt;!!0,System.Int32&gt;".</summary>
    public string InstantiationText(BlobHandle instantiation)
    {
        var reader = _md.GetBlobReader(instantiation);
        if (reader.ReadSignatureHeader().Kind != SignatureKind.MethodSpecification) throw Bad("a method instantiation has another kind");
        int count = reader.ReadCompressedInteger();
        var text = new StringBuilder("<");
        AppendTypes(ref reader, count, text, afterResult: false);
        return text.Append('>').ToString();
    }

    /// <summary>
    /// Writes <paramref name="count"/> types, comma-separated (after stepping over a method's result when
    /// <paramref name="afterResult"/>), and leaves what this reader has collected as it was.
    /// </summary>
    void AppendTypes(ref BlobReader reader, int count, StringBuilder text, bool afterResult)
    {
        int types = Types.Count;
        bool pointer = SawPointer;
        try
        {
            // The result precedes the parameters in the blob and must be consumed to reach them.
            // _text is still null here, which keeps it out of the text.
            if (afterResult) ReadType(ref reader, 0);
            _text = text;
            for (int i = 0; i < count; i++)
            {
                if (i > 0) text.Append(',');
                ReadType(ref reader, 0);
            }
        }
        finally { _text = null; }
        // The walk only ever adds to the end of Types, so cutting back to the earlier count
        // removes just what this call added.
        Types.RemoveRange(types, Types.Count - types);
        SawPointer = pointer;
    }

    /// <summary>
    /// Going one level deeper per handle is what stops a specification that refers back to itself:
    /// the depth limit is reached and the read throws.
    /// </summary>
    void ReadTypeSpecification(TypeSpecificationHandle handle, int depth)
    {
        names.RequireRow(handle);
        var reader = _md.GetBlobReader(_md.GetTypeSpecification(handle).Signature);
        ReadType(ref reader, depth + 1);
    }

    /// <summary>
    /// Order matters: header, generic arity if flagged, parameter count, result, then parameters.
    /// The depth is used as given, since callers inside a nested signature have already raised it.
    /// </summary>
    void ReadMethod(ref BlobReader reader, int depth)
    {
        var header = reader.ReadSignatureHeader();
        if (header.Kind != SignatureKind.Method) throw Bad("a method signature has another kind");
        if (header.IsGeneric) reader.ReadCompressedInteger();
        int count = reader.ReadCompressedInteger();
        ReadType(ref reader, depth);
        for (int i = 0; i < count; i++)
        {
            // A vararg call site lists its extra arguments after a sentinel.
            var peek = reader;
            // The reader is a struct, so peek is an independent copy. It replaces the real reader
            // only when the byte was a sentinel; otherwise that byte remains to be read as the
            // start of the parameter's type.
            if (peek.RemainingBytes > 0 && peek.ReadByte() == (byte)SignatureTypeCode.Sentinel) reader = peek;
            ReadType(ref reader, depth);
        }
    }

    /// <summary>
    /// Consumes exactly one complete type, leaving the reader at whatever follows. Suffixes are
    /// appended after the inner type returns, so by-reference, array, type parameter 0 comes out as
    /// "!0[]&amp;". Built-in types are written by name but carry no handle, so they never enter
    /// Types.
    /// </summary>
    void ReadType(ref BlobReader reader, int depth)
    {
        if (depth > MaxDepth) throw Bad("a signature is nested too deeply");
        var code = reader.ReadSignatureTypeCode();
        switch (code)
        {
            case SignatureTypeCode.Void: Append("System.Void"); break;
            case SignatureTypeCode.Boolean: Append("System.Boolean"); break;
            case SignatureTypeCode.Char: Append("System.Char"); break;
            case SignatureTypeCode.SByte: Append("System.SByte"); break;
            case SignatureTypeCode.Byte: Append("System.Byte"); break;
            case SignatureTypeCode.Int16: Append("System.Int16"); break;
            case SignatureTypeCode.UInt16: Append("System.UInt16"); break;
            case SignatureTypeCode.Int32: Append("System.Int32"); break;
            case SignatureTypeCode.UInt32: Append("System.UInt32"); break;
            case SignatureTypeCode.Int64: Append("System.Int64"); break;
            case SignatureTypeCode.UInt64: Append("System.UInt64"); break;
            case SignatureTypeCode.Single: Append("System.Single"); break;
            case SignatureTypeCode.Double: Append("System.Double"); break;
            case SignatureTypeCode.String: Append("System.String"); break;
            case SignatureTypeCode.Object: Append("System.Object"); break;
            case SignatureTypeCode.IntPtr: Append("System.IntPtr"); break;
            case SignatureTypeCode.UIntPtr: Append("System.UIntPtr"); break;
            case SignatureTypeCode.TypedReference: Append("System.TypedReference"); break;
            case SignatureTypeCode.Pointer:
                SawPointer = true;
                ReadType(ref reader, depth + 1);
                Append("*");
                break;
            case SignatureTypeCode.FunctionPointer:
                SawPointer = true;
                var saved = _text;
                // The target's signature is walked with text off: its types and pointers are still
                // collected, but the text shows only "method*".
                _text = null;
                ReadMethod(ref reader, depth + 1);
                _text = saved;
                Append("method*");
                break;
            case SignatureTypeCode.ByReference:
                ReadType(ref reader, depth + 1);
                Append("&");
                break;
            case SignatureTypeCode.Pinned:
                ReadType(ref reader, depth + 1);
                break;
            case SignatureTypeCode.SZArray:
                ReadType(ref reader, depth + 1);
                Append("[]");
                break;
            case SignatureTypeCode.Array:
                ReadType(ref reader, depth + 1);
                ReadArrayShape(ref reader);
                break;
            case SignatureTypeCode.GenericTypeInstance:
                var kind = reader.ReadSignatureTypeCode();
                // Class and value type markers both decode to TypeHandle, so this one test accepts
                // either.
                if (kind != SignatureTypeCode.TypeHandle) throw Bad("a generic instantiation is neither class nor value type");
                Named(reader.ReadTypeHandle(), depth);
                int count = reader.ReadCompressedInteger();
                if (count == 0) throw Bad("a generic instantiation has no type arguments");
                Append("<");
                for (int i = 0; i < count; i++)
                {
                    if (i > 0) Append(",");
                    ReadType(ref reader, depth + 1);
                }
                Append(">");
                break;
            case SignatureTypeCode.GenericTypeParameter:
                Append("!" + reader.ReadCompressedInteger());
                break;
            case SignatureTypeCode.GenericMethodParameter:
                Append("!!" + reader.ReadCompressedInteger());
                break;
            case SignatureTypeCode.TypeHandle:
                Named(reader.ReadTypeHandle(), depth);
                break;
            case SignatureTypeCode.RequiredModifier:
            case SignatureTypeCode.OptionalModifier:
                var text = _text;
                // The modifier's type is collected but not written, so an Int32 with a modifier
                // still reads "System.Int32". The modified type follows one level deeper, which
                // bounds long chains of modifiers too.
                _text = null;
                Named(reader.ReadTypeHandle(), depth);
                _text = text;
                ReadType(ref reader, depth + 1);
                break;
            default:
                // A code of unknown layout cannot be skipped, because where the next type begins
                // is unknown. A blob that ends too early also arrives here, as the invalid code 0.
                throw Bad($"a signature holds the unknown type code 0x{(int)code:x2}");
        }
    }

    /// <summary>
    /// Sizes and lower bounds do not affect the text but must be consumed, or the next type would
    /// be read from the wrong place. Rank 2 gives "[,]", and rank 1 gives "[]", the same as a
    /// simple array.
    /// </summary>
    void ReadArrayShape(ref BlobReader reader)
    {
        int rank = reader.ReadCompressedInteger();
        if (rank == 0 || rank > 32) throw Bad("an array type has an impossible rank");
        int sizes = reader.ReadCompressedInteger();
        for (int i = 0; i < sizes; i++) reader.ReadCompressedInteger();
        int bounds = reader.ReadCompressedInteger();
        for (int i = 0; i < bounds; i++) reader.ReadCompressedSignedInteger();
        Append("[" + new string(',', rank - 1) + "]");
    }

    /// <summary>
    /// Definitions and references are recorded as they stand, after the row check. A specification
    /// is not recorded itself; it is opened so that the types inside it are.
    /// </summary>
    void Named(EntityHandle handle, int depth)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeReference:
            case HandleKind.TypeDefinition:
                names.RequireRow(handle);
                Types.Add(handle);
                if (_text != null) Append(names.Of(handle));
                break;
            case HandleKind.TypeSpecification:
                ReadTypeSpecification((TypeSpecificationHandle)handle, depth);
                break;
            default:
                throw Bad("a signature names something that is not a type");
        }
    }

    /// <summary>
    /// Does nothing in collect-only mode, but the argument is still evaluated, which is why Named
    /// tests _text before looking up a name.
    /// </summary>
    void Append(string text) => _text?.Append(text);

    /// <summary>
    /// Returns the exception instead of throwing it, so that the compiler sees each "throw Bad" end
    /// its path. BlobReader throws the same exception type when it runs past the end of a blob.
    /// </summary>
    static BadImageFormatException Bad(string what) => new($"Damaged signature: {what}.");
}
