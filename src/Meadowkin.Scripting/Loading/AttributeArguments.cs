/*
 * Steps through an attribute's argument blob without building its values, collecting a verdict for
 * each type name that is refused. The blob does not describe its positional arguments, so their
 * layout comes from the constructor's signature first; named and boxed arguments carry their own
 * type tags. Reading has to advance by exactly the right number of bytes, which is why enum sizes
 * are looked up, in this assembly's metadata or through the runtime. Refused names come back as
 * text in the list, while malformed data throws BadImageFormatException.
 */
using System.Collections.Concurrent;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Meadowkin.Scripting;

/// <summary>
/// Reads the stored arguments of a custom attribute and returns every type they name by text
/// (<c>typeof(...)</c> arguments), because the runtime resolves those names, loading their assemblies,
/// whenever the attribute is read. Nesting is bounded; a blob that does not read is a damaged image.
/// </summary>
internal sealed class AttributeArguments(MetadataNames names, Func<string, string?> judgeTypeName)
{
    /// <summary>
    /// Counts levels of Read, where a top-level argument is 0. An object holding an object array
    /// uses one level for the array, one for each element and one for the element's own value, so
    /// its innermost values sit at depth 3.
    /// </summary>
    const int MaxDepth = 8;

    // The size of an enum's values is needed to step over them; framework enums do not change in a process.
    static readonly ConcurrentDictionary<string, int> _frameworkEnumSizes = new(StringComparer.Ordinal);

    readonly MetadataReader _md = names.Reader;

    /// <summary>
    /// The numbers are the tag bytes of the metadata format and must not change: signature codes
    /// and raw blob bytes are cast straight to this type. The range tests also need Boolean to
    /// String to stay contiguous.
    /// </summary>
    enum Kind : byte
    {
        Boolean = 0x02, Char = 0x03, I1 = 0x04, U1 = 0x05, I2 = 0x06, U2 = 0x07, I4 = 0x08, U4 = 0x09, I8 = 0x0A, U8 = 0x0B,
        R4 = 0x0C, R8 = 0x0D, String = 0x0E, SZArray = 0x1D, Type = 0x50, Boxed = 0x51, Enum = 0x55,
    }

    /// <summary>
    /// The layout of one argument. EnumSize is in bytes and matters only for Enum; the element
    /// fields matter only for SZArray. One element level is enough because arrays of arrays are
    /// rejected.
    /// </summary>
    readonly record struct ArgumentType(Kind Kind, int EnumSize = 0, Kind Element = 0, int ElementEnumSize = 0);

    /// <summary>Stops reading at the first refused enum type: its values' size is not looked up.</summary>
    sealed class Refused : Exception;

    /// <summary>The verdicts on the types the attribute's arguments name; empty when every one is allowed.</summary>
    public List<string> Refusals(CustomAttribute attribute)
    {
        var found = new List<string>();
        var parameters = ConstructorParameters(attribute.Constructor);
        var value = _md.GetBlobReader(attribute.Value);
        // A constructor without parameters may have an empty blob. Without this exit, reading the
        // prolog would fail on it.
        if (value.Length == 0 && parameters.Count == 0) return found;
        if (value.ReadUInt16() != 1) throw Bad("its arguments do not begin with the prolog");
        try
        {
            // The order is fixed by the format: positional values, a 16-bit count, then the named
            // arguments, each as target, type, name and value.
            foreach (var parameter in parameters) Read(ref value, parameter, found, 0);
            int named = value.ReadUInt16();
            for (int i = 0; i < named; i++)
            {
                byte target = value.ReadByte();
                if (target != 0x53 && target != 0x54) throw Bad("a named argument is neither field nor property");
                var type = ReadSerializedType(ref value, found);
                // The name is not needed, but it has to be read to reach the value behind it.
                value.ReadSerializedString();
                Read(ref value, type, found, 0);
            }
        }
        catch (Refused) { }
        // Also reached after Refused. The verdict was added before that exception was thrown, so
        // the list is not empty then, though names later in the blob have not been judged.
        return found;
    }

    /// <summary>
    /// A null verdict means allowed, so only refusals enter the list.
    /// </summary>
    void Judge(string serializedName, List<string> found)
    {
        if (judgeTypeName(serializedName) is { } verdict) found.Add(verdict);
    }

    /// <summary>
    /// Reads the signature in its stored order: header, parameter count, return type, parameters.
    /// The constructor may be defined here or referenced from elsewhere; both give the same kind of
    /// signature.
    /// </summary>
    List<ArgumentType> ConstructorParameters(EntityHandle constructor)
    {
        BlobHandle signature = constructor.Kind switch
        {
            HandleKind.MemberReference => _md.GetMemberReference((MemberReferenceHandle)constructor).Signature,
            HandleKind.MethodDefinition => _md.GetMethodDefinition((MethodDefinitionHandle)constructor).Signature,
            _ => throw Bad("its constructor is not a method"),
        };
        var reader = _md.GetBlobReader(signature);
        var header = reader.ReadSignatureHeader();
        if (header.IsGeneric) throw Bad("its constructor is generic");
        int count = reader.ReadCompressedInteger();
        if (reader.ReadSignatureTypeCode() != SignatureTypeCode.Void) throw Bad("its constructor returns a value");
        // The count comes from the image, so it does not decide the allocation. The list grows
        // past 64 if the signature really holds that many.
        var parameters = new List<ArgumentType>(Math.Min(count, 64));
        for (int i = 0; i < count; i++) parameters.Add(ParameterType(ref reader, element: false));
        return parameters;
    }

    /// <summary>
    /// With element set, a further array falls through to the error, which keeps arrays to one
    /// dimension of simple values.
    /// </summary>
    ArgumentType ParameterType(ref BlobReader reader, bool element)
    {
        var code = reader.ReadSignatureTypeCode();
        switch (code)
        {
            case >= SignatureTypeCode.Boolean and <= SignatureTypeCode.String: return new((Kind)code);
            case SignatureTypeCode.Object: return new(Kind.Boxed);
            case SignatureTypeCode.SZArray when !element:
                var inner = ParameterType(ref reader, element: true);
                return new(Kind.SZArray, 0, inner.Kind, inner.EnumSize);
            case SignatureTypeCode.TypeHandle:
                var handle = reader.ReadTypeHandle();
                var name = names.Of(handle);
                // System.Type is stored as a name to be judged. Any other named type is taken to
                // be an enum, whose size must be known to step over the value.
                if (name == "System.Type") return new(Kind.Type);
                return new(Kind.Enum, EnumSize(handle));
            default:
                throw Bad("its constructor takes a parameter no attribute can store");
        }
    }

    /// <summary>
    /// The counterpart of ParameterType for arguments that carry their type in the blob. Here an
    /// enum is given by name, so it is judged before its size is looked up, and that can end the
    /// whole reading with Refused.
    /// </summary>
    ArgumentType ReadSerializedType(ref BlobReader reader, List<string> found)
    {
        var kind = (Kind)reader.ReadByte();
        switch (kind)
        {
            case >= Kind.Boolean and <= Kind.String:
            case Kind.Type:
            case Kind.Boxed:
                return new(kind);
            case Kind.Enum:
                return new(Kind.Enum, EnumSizeByName(reader.ReadSerializedString() ?? throw Bad("an enum argument has no type"), found));
            case Kind.SZArray:
                var element = ReadSerializedType(ref reader, found);
                if (element.Kind == Kind.SZArray) throw Bad("an argument is an array of arrays");
                return new(Kind.SZArray, 0, element.Kind, element.EnumSize);
            default:
                throw Bad($"an argument has the unknown type 0x{(byte)kind:x2}");
        }
    }

    /// <summary>
    /// Moves the reader past one value of the given type. Only type names are examined; everything
    /// else is skipped by size or by its own length prefix.
    /// </summary>
    void Read(ref BlobReader reader, ArgumentType type, List<string> found, int depth)
    {
        if (depth > MaxDepth) throw Bad("its arguments are nested too deeply");
        switch (type.Kind)
        {
            case Kind.Boolean or Kind.I1 or Kind.U1: reader.Offset += 1; break;
            case Kind.Char or Kind.I2 or Kind.U2: reader.Offset += 2; break;
            case Kind.I4 or Kind.U4 or Kind.R4: reader.Offset += 4; break;
            case Kind.I8 or Kind.U8 or Kind.R8: reader.Offset += 8; break;
            case Kind.Enum: reader.Offset += type.EnumSize; break;
            case Kind.String: reader.ReadSerializedString(); break;
            case Kind.Type:
                // A null name is a null Type argument and gives nothing to judge.
                if (reader.ReadSerializedString() is { } name) Judge(name, found);
                break;
            case Kind.Boxed:
                // The inner call runs first and consumes the type tag, leaving the reader at the
                // value.
                Read(ref reader, ReadSerializedType(ref reader, found), found, depth + 1);
                break;
            case Kind.SZArray:
                uint count = reader.ReadUInt32();
                // Must come before the length test, which would report the null marker as damage.
                if (count == uint.MaxValue) break; // a null array
                // Every element takes at least one byte, so a count of 1000 with 12 bytes left
                // cannot be true and is rejected before the loop.
                if (count > (uint)reader.RemainingBytes) throw Bad("an array argument is longer than the attribute");
                var element = new ArgumentType(type.Element, type.ElementEnumSize);
                for (uint i = 0; i < count; i++) Read(ref reader, element, found, depth + 1);
                break;
            default:
                throw Bad("an argument has a type no attribute can store");
        }
        if (reader.Offset > reader.Length) throw Bad("its arguments run past their end");
    }

    /// <summary>
    /// Handles enums named by a constructor signature, which refer to metadata rows; EnumSizeByName
    /// handles those named by text in the blob.
    /// </summary>
    int EnumSize(EntityHandle type)
    {
        if (type.Kind == HandleKind.TypeDefinition) return OwnEnumSize((TypeDefinitionHandle)type);
        if (type.Kind != HandleKind.TypeReference) throw Bad("an enum argument is a constructed type");
        var reference = (TypeReferenceHandle)type;
        var scope = names.ScopeOf(reference);
        if (scope.Kind != HandleKind.AssemblyReference) throw Bad("an enum argument's type lives nowhere the verifier reads");
        var assembly = _md.GetString(_md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
        return FrameworkEnumSize(names.OfReference(reference).ToString(), assembly);
    }

    int EnumSizeByName(string serialized, List<string> found)
    {
        // Judge returns nothing, so a longer list is the sign of a refusal. Stopping here keeps a
        // refused name from reaching Type.GetType, which could load its assembly.
        int before = found.Count;
        Judge(serialized, found);
        if (found.Count > before) throw new Refused();
        int comma = serialized.IndexOf(',');
        var typeName = (comma < 0 ? serialized : serialized[..comma]).Trim();
        // This assembly's own types are searched first and measured from metadata, so they are not
        // resolved through the runtime.
        foreach (var handle in _md.TypeDefinitions)
            if (names.OfDefinition(handle).ToString() == typeName) return OwnEnumSize(handle);
        if (comma < 0) throw Bad($"the enum {typeName} is not defined here and names no assembly");
        return FrameworkEnumSize(typeName, serialized[(comma + 1)..].Split(',')[0].Trim());
    }

    /// <summary>
    /// An enum's named constants are static fields, so its first instance field is the one that
    /// stores the value, and that field's type gives the size.
    /// </summary>
    int OwnEnumSize(TypeDefinitionHandle handle)
    {
        foreach (var fieldHandle in _md.GetTypeDefinition(handle).GetFields())
        {
            var field = _md.GetFieldDefinition(fieldHandle);
            if ((field.Attributes & System.Reflection.FieldAttributes.Static) != 0) continue;
            var reader = _md.GetBlobReader(field.Signature);
            reader.ReadSignatureHeader();
            return Size(reader.ReadSignatureTypeCode()) is > 0 and var size ? size : throw Bad("an enum has a field that is not an integer");
        }
        throw Bad("an enum argument's type has no value field");
    }

    /// <summary>Only types the allow-list lets the assembly name reach this (references and names are judged first), so resolving them loads nothing new.</summary>
    static int FrameworkEnumSize(string typeName, string assembly) =>
        _frameworkEnumSizes.GetOrAdd(typeName + ", " + assembly, static key =>
        {
            // A name that does not resolve to an enum is cached as -1, so later requests fail
            // without another lookup; the test for a positive size turns it into the error.
            var type = Type.GetType(key, throwOnError: false);
            if (type is null || !type.IsEnum) return -1;
            return Type.GetTypeCode(Enum.GetUnderlyingType(type)) switch
            {
                TypeCode.Byte or TypeCode.SByte or TypeCode.Boolean => 1,
                TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Char => 2,
                TypeCode.Int32 or TypeCode.UInt32 => 4,
                _ => 8,
            };
        }) is > 0 and var size ? size : throw Bad($"{typeName} of {assembly} is not an enum the verifier can find");

    /// <summary>
    /// Zero means the type cannot store an enum's value, and OwnEnumSize reports it as damage.
    /// </summary>
    static int Size(SignatureTypeCode code) => code switch
    {
        SignatureTypeCode.Boolean or SignatureTypeCode.Byte or SignatureTypeCode.SByte => 1,
        SignatureTypeCode.Char or SignatureTypeCode.Int16 or SignatureTypeCode.UInt16 => 2,
        SignatureTypeCode.Int32 or SignatureTypeCode.UInt32 => 4,
        SignatureTypeCode.Int64 or SignatureTypeCode.UInt64 => 8,
        _ => 0,
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// expressions and the compiler sees that the path ends.
    /// </summary>
    static BadImageFormatException Bad(string what) => new($"Damaged custom attribute: {what}.");
}
