/*
 * Decides from an assembly's raw bytes, by reading its metadata, whether it keeps to ScriptRules.
 * Verify first rejects images that cannot be read as an assembly, then a Checker walks the
 * metadata tables and adds its findings to a list shared with Verify. One entry in that list is
 * enough for refusal, and the exception carries them all. SignatureNames supplies the type names
 * and also serves as signature decoder; its SawPointer flag is how pointer types come to light.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Meadowkin.Scripting;

/// <summary>
/// Reads a script assembly's metadata before any of it runs and lists everything that breaks
/// <see cref="ScriptRules"/>: foreign references, refused types and members, native imports, unsafe code.
/// </summary>
internal readonly record struct VerifiedAssembly(string Name, IReadOnlyList<string> ComponentTypesDoingWork);

internal static class AssemblyVerifier
{
    /// <summary>Throws <see cref="ScriptAssemblyRefusedException"/> listing every offence.</summary>
    public static VerifiedAssembly Verify(byte[] image, string source)
    {
        // Rule breaches are collected so that one refusal reports them together. Structural
        // problems throw at once, because there is no usable metadata to go on with.
        var offences = new List<string>();
        string name;
        List<string> componentsDoingWork;
        try
        {
            // The metadata reader works on memory owned by pe, so reading must finish before the
            // using scope ends. What leaves the try block is plain strings.
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata) throw new ScriptAssemblyException($"{source} is not a CLI assembly: it has no metadata.");
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) throw new ScriptAssemblyException($"{source} is a module without an assembly manifest.");
            name = md.GetString(md.GetAssemblyDefinition().Name);
            // A missing ILOnly flag marks a mixed image, which can carry machine code that the
            // metadata checks do not see.
            if ((pe.PEHeaders.CorHeader!.Flags & CorFlags.ILOnly) == 0)
                offences.Add("contains native code (not an IL-only image)");
            new Checker(md, offences).Run();
            // Runs even when offences were found. Its result is passed on to the caller and does
            // not count towards refusal.
            componentsDoingWork = ConstructorWork.ComponentTypesDoingWork(pe, md);
        }
        catch (BadImageFormatException e)
        {
            // Metadata is decoded lazily, so damage may surface in the middle of a check; this is
            // why the try block covers the checks and not just the opening of the image.
            throw new ScriptAssemblyException($"{source} is not a valid assembly: {e.Message}", e);
        }
        if (offences.Count > 0) throw new ScriptAssemblyRefusedException(name, offences);
        return new VerifiedAssembly(name, componentsDoingWork);
    }

    /// <summary>
    /// Holds the state for one assembly: the offence list belongs to Verify, while the set of texts
    /// already reported is its own.
    /// </summary>
    sealed class Checker(MetadataReader md, List<string> offences)
    {
        readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        readonly SignatureNames _names = new(md);

        void Offend(string text)
        {
            // Identical texts are reported once, so three signatures with pointer locals give a
            // single line.
            if (_seen.Add(text)) offences.Add(text);
        }

        /// <summary>
        /// The order of these calls is the order in which offences are listed.
        /// </summary>
        public void Run()
        {
            CheckAssemblyReferences();
            CheckTypeReferences();
            CheckMemberReferences();
            CheckNativeImports();
            CheckUnsafeCode();
        }

        void CheckAssemblyReferences()
        {
            foreach (var handle in md.AssemblyReferences)
            {
                // Compares the simple name, case-sensitively, with both allowed lists; being in
                // either is enough.
                var reference = md.GetString(md.GetAssemblyReference(handle).Name);
                if (Array.IndexOf(ScriptRules.ContractAssemblies, reference) < 0
                    && Array.IndexOf(ScriptRules.FrameworkAssemblies, reference) < 0)
                    Offend($"references assembly '{reference}', which is not among the allowed assemblies");
            }
            if (md.AssemblyFiles.Count > 0) Offend("is made of several files (only single-file assemblies load)");
        }

        void CheckTypeReferences()
        {
            // This table names types defined outside the script's own module; the script's own
            // types have definitions instead and are not looked up here.
            foreach (var handle in md.TypeReferences)
            {
                var full = _names.TypeReferenceName(handle);
                var reason = DeniedTypeReason(full);
                if (reason != null) Offend($"uses {full} ({reason})");
            }
        }

        static string? DeniedTypeReason(string fullName)
        {
            // Type rules are tried before namespace rules, so their reason wins when both match.
            // The added separators keep matches on whole names: a type rule A.B covers A.B and its
            // nested A.B+C but not A.BC, and a namespace rule A.B covers A.B.C and A.B.D.E but not
            // A.BC.D.
            foreach (var (type, reason) in ScriptRules.DeniedTypes)
                if (fullName == type || fullName.StartsWith(type + "+", StringComparison.Ordinal)) return reason;
            foreach (var (ns, reason) in ScriptRules.DeniedNamespaces)
                if (fullName.StartsWith(ns + ".", StringComparison.Ordinal)) return reason;
            return null;
        }

        void CheckMemberReferences()
        {
            foreach (var handle in md.MemberReferences)
            {
                var member = md.GetMemberReference(handle);
                var declaring = _names.ParentName(member.Parent);
                var memberName = md.GetString(member.Name);
                // Stays null for fields and for methods without parameters, so a rule that demands
                // a first parameter does not match them.
                string? firstParameter = null;
                if (member.GetKind() == MemberReferenceKind.Method)
                {
                    var signature = member.DecodeMethodSignature(_names, null);
                    if (signature.ParameterTypes.Length > 0) firstParameter = signature.ParameterTypes[0];
                }
                else member.DecodeFieldSignature(_names, null);
                foreach (var (type, name, first, reason) in ScriptRules.DeniedMembers)
                {
                    if (declaring != type || memberName != name) continue;
                    // A rule without a first parameter covers all overloads of the name; one with
                    // it covers just the overloads whose first parameter decodes to that same
                    // name.
                    if (first != null && firstParameter != first) continue;
                    Offend($"calls {declaring}.{memberName}{(first is null ? "" : $"({first}, ...)")} ({reason})");
                }
            }
        }

        void CheckNativeImports()
        {
            foreach (var handle in md.MethodDefinitions)
            {
                var method = md.GetMethodDefinition(handle);
                var owner = _names.TypeDefinitionName(method.GetDeclaringType());
                var name = $"{owner}.{md.GetString(method.Name)}";
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                {
                    var import = method.GetImport();
                    // An import without a module is still reported, with a question mark in place
                    // of the name.
                    var module = import.Module.IsNil ? "?" : md.GetString(md.GetModuleReference(import.Module).Name);
                    Offend($"method {name} is a native import (P/Invoke) of '{module}'");
                }
                // Delegates' runtime-provided methods are fine; native code and internal calls are not.
                var implementation = method.ImplAttributes;
                // The code type is a two-bit value and must be compared whole after masking.
                // Native is 1 and Runtime is 3, so a plain bit test for Native would also catch
                // the Runtime methods of delegates.
                if ((implementation & MethodImplAttributes.CodeTypeMask) == MethodImplAttributes.Native
                    || (implementation & (MethodImplAttributes.InternalCall | MethodImplAttributes.Unmanaged)) != 0)
                    Offend($"method {name} has no IL body (internal or native implementation)");
            }
            // Metadata rows count from 1, as row 0 means nil. Each module reference is reported
            // even if no method definition imports from it.
            for (int row = 1; row <= md.GetTableRowCount(TableIndex.ModuleRef); row++)
                Offend($"imports native module '{md.GetString(md.GetModuleReference(MetadataTokens.ModuleReferenceHandle(row)).Name)}'");
        }

        /// <summary>
        /// The signatures are decoded for their side effect: the decoded result is dropped, and
        /// TakePointer then tells whether a pointer type turned up.
        /// </summary>
        void CheckUnsafeCode()
        {
            // The C# compiler puts this attribute on the module when unsafe code is allowed, so it
            // counts even if no signature contains a pointer.
            foreach (var handle in md.GetModuleDefinition().GetCustomAttributes())
            {
                var attribute = md.GetCustomAttribute(handle);
                if (_names.AttributeTypeName(attribute) == "System.Security.UnverifiableCodeAttribute")
                    Offend("is compiled with unsafe code");
            }
            foreach (var handle in md.MethodDefinitions)
            {
                var method = md.GetMethodDefinition(handle);
                method.DecodeSignature(_names, null);
                if (TakePointer())
                    Offend($"method {_names.TypeDefinitionName(method.GetDeclaringType())}.{md.GetString(method.Name)} has pointer types (unsafe code)");
            }
            foreach (var handle in md.FieldDefinitions)
            {
                var field = md.GetFieldDefinition(handle);
                field.DecodeSignature(_names, null);
                if (TakePointer())
                    Offend($"field {_names.TypeDefinitionName(field.GetDeclaringType())}.{md.GetString(field.Name)} has a pointer type (unsafe code)");
            }
            // Signatures of locals and of indirect calls live in this table, so they can be
            // checked without reading method bodies. A row does not name its method, which is why
            // the text is general.
            for (int row = 1; row <= md.GetTableRowCount(TableIndex.StandAloneSig); row++)
            {
                var signature = md.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle(row));
                if (signature.GetKind() == StandaloneSignatureKind.LocalVariables) signature.DecodeLocalSignature(_names, null);
                else signature.DecodeMethodSignature(_names, null);
                if (TakePointer()) Offend("a method body has pointer-typed locals or calls (unsafe code)");
            }
            // Type specifications cover constructed types, such as an array of pointers, that may
            // be used in a method body without appearing in the signatures above.
            for (int row = 1; row <= md.GetTableRowCount(TableIndex.TypeSpec); row++)
            {
                md.GetTypeSpecification(MetadataTokens.TypeSpecificationHandle(row)).DecodeSignature(_names, null);
                if (TakePointer()) Offend("a type specification uses pointer types (unsafe code)");
            }
        }

        /// <summary>
        /// Reads and clears the flag in one step, so it belongs right after each decode. Without
        /// the reset, one pointer would mark every later signature as unsafe.
        /// </summary>
        bool TakePointer()
        {
            bool saw = _names.SawPointer;
            _names.SawPointer = false;
            return saw;
        }
    }
}
