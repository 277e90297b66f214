using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Engine.Interpreter;

/// <summary>
/// A script assembly loaded into a domain from bytes. Its metadata is read with System.Reflection.Metadata; nothing
/// of it is loaded into the runtime. With a portable PDB, script stack traces carry source lines.
/// </summary>
public sealed class ScriptAssembly
{
    private readonly PEReader _pe;
    private readonly MetadataReader? _pdb;
    private readonly Dictionary<TypeDefinitionHandle, ScriptType> _types = new();
    private readonly Dictionary<TypeReferenceHandle, DomainType> _typeRefs = new();
    private readonly Dictionary<int, string> _strings = new();

    internal ScriptAssembly(ScriptDomain domain, byte[] image, byte[]? pdb)
    {
        Domain = domain;
        try
        {
            _pe = new PEReader(ImmutableArray.Create(image));
            if (!_pe.HasMetadata) throw new ScriptLoadException("not a script assembly: the image has no metadata");
            Reader = _pe.GetMetadataReader();
            if (!Reader.IsAssembly) throw new ScriptLoadException("not a script assembly: the image is a module without an assembly manifest");
            Name = Reader.GetString(Reader.GetAssemblyDefinition().Name);
            foreach (var h in Reader.TypeDefinitions) _ = Reader.GetTypeDefinition(h).Name;
        }
        catch (BadImageFormatException e)
        {
            throw new ScriptLoadException($"not a valid script assembly: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new ScriptLoadException($"not a valid script assembly: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new ScriptLoadException($"not a valid script assembly: {e.Message}", e);
        }
        if (pdb != null)
        {
            try
            {
                _pdb = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(pdb)).GetMetadataReader();
            }
            catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
            {
                throw new ScriptLoadException($"{Name}: not a valid portable PDB: {e.Message}", e);
            }
        }
        Signatures = new SignatureProvider(this);
    }

    /// <summary>The domain the assembly is loaded into.</summary>
    public ScriptDomain Domain { get; }

    /// <summary>The assembly's simple name.</summary>
    public string Name { get; } = "";

    internal MetadataReader Reader { get; } = null!;

    internal SignatureProvider Signatures { get; }

    internal PEReader PE => _pe;

    /// <summary>Every type the assembly defines (generic definitions included, the module type excluded).</summary>
    public IEnumerable<ScriptType> Types
    {
        get
        {
            foreach (var h in Reader.TypeDefinitions)
            {
                var t = TypeOf(h);
                if (t.Name != "<Module>") yield return t;
            }
        }
    }

    /// <summary>The type with the given full name ("Ns.Outer+Inner", generic definitions with their arity suffix), or null.</summary>
    public ScriptType? FindType(string fullName)
    {
        foreach (var h in Reader.TypeDefinitions)
            if (TypeDefinitionName(h) == fullName) return TypeOf(h);
        return null;
    }

    internal ScriptType TypeOf(TypeDefinitionHandle handle)
    {
        lock (Domain.SyncRoot)
        {
            if (!_types.TryGetValue(handle, out var t))
            {
                try
                {
                    t = new ScriptType(this, handle, null, null);
                }
                catch (BadImageFormatException e)
                {
                    throw new ScriptLoadException($"{Name}: malformed type 0x{MetadataTokens.GetToken(handle):X8} ({e.Message})", e);
                }
                _types.Add(handle, t);
            }
            return t;
        }
    }

    internal string TypeDefinitionName(TypeDefinitionHandle handle)
    {
        var def = Reader.GetTypeDefinition(handle);
        var name = Reader.GetString(def.Name);
        var declaring = def.GetDeclaringType();
        if (!declaring.IsNil) return TypeDefinitionName(declaring) + "+" + name;
        var ns = Reader.GetString(def.Namespace);
        return ns.Length > 0 ? ns + "." + name : name;
    }

    /// <summary>The name of a base type reference, without resolving it.</summary>
    internal string? TypeNameOf(EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeReference:
                var r = Reader.GetTypeReference((TypeReferenceHandle)handle);
                var ns = Reader.GetString(r.Namespace);
                return ns.Length > 0 ? ns + "." + Reader.GetString(r.Name) : Reader.GetString(r.Name);
            case HandleKind.TypeDefinition:
                return TypeDefinitionName((TypeDefinitionHandle)handle);
            default:
                return null;
        }
    }

    internal DomainType ResolveType(EntityHandle handle, GenericContext ctx)
    {
        try
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    return TypeOf((TypeDefinitionHandle)handle);
                case HandleKind.TypeReference:
                    return ResolveTypeReference((TypeReferenceHandle)handle);
                case HandleKind.TypeSpecification:
                    return Reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(Signatures, ctx);
                default:
                    throw new ScriptLoadException($"{Name}: token 0x{MetadataTokens.GetToken(handle):X8} is not a type");
            }
        }
        catch (BadImageFormatException e)
        {
            throw new ScriptLoadException($"{Name}: malformed type token 0x{MetadataTokens.GetToken(handle):X8} ({e.Message})", e);
        }
    }

    internal DomainType ResolveTypeReference(TypeReferenceHandle handle)
    {
        lock (Domain.SyncRoot)
        {
            if (_typeRefs.TryGetValue(handle, out var cached)) return cached;
            if (!System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack())
                throw new ScriptLoadException($"{Name}: a type reference nests too deeply");
            var r = Reader.GetTypeReference(handle);
            var name = Reader.GetString(r.Name);
            var ns = Reader.GetString(r.Namespace);
            var scope = r.ResolutionScope;
            DomainType result;
            if (scope.Kind == HandleKind.TypeReference)
            {
                var outer = ResolveTypeReference((TypeReferenceHandle)scope);
                if (outer is ScriptType so)
                    result = so.Assembly.FindType(so.DefinitionName + "+" + name)
                        ?? throw new ScriptLoadException($"{Name}: nested type {so.DefinitionName}+{name} is not defined");
                else
                {
                    var nested = outer.HostType.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic)
                        ?? throw new ScriptLoadException($"{Name}: host type {outer.HostType.FullName}+{name} cannot be found");
                    result = Domain.HostType(nested);
                }
            }
            else
            {
                var full = ns.Length > 0 ? ns + "." + name : name;
                string? assemblyName = null;
                if (scope.Kind == HandleKind.AssemblyReference)
                    assemblyName = Reader.GetString(Reader.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
                var script = assemblyName == null ? FindType(full) : Domain.FindScriptAssembly(assemblyName)?.FindType(full);
                if (script != null) result = script;
                else
                {
                    var host = (assemblyName != null ? Type.GetType(full + ", " + assemblyName, false) : null) ?? ScriptDomain.FindHostType(full)
                        ?? throw new ScriptLoadException($"{Name}: type {full} from {assemblyName ?? "this module"} cannot be found");
                    result = Domain.HostType(host);
                }
            }
            _typeRefs[handle] = result;
            return result;
        }
    }

    /// <summary>Resolves a method token (definition, reference or generic instance) in the given generic context.</summary>
    internal DomainMethod ResolveMethod(EntityHandle handle, GenericContext ctx)
    {
        try
        {
            switch (handle.Kind)
            {
                case HandleKind.MethodDefinition:
                {
                    var md = Reader.GetMethodDefinition((MethodDefinitionHandle)handle);
                    return OwnerInContext(md.GetDeclaringType(), ctx, true).MethodOf((MethodDefinitionHandle)handle);
                }
                case HandleKind.MemberReference:
                    return ResolveMethodReference((MemberReferenceHandle)handle, ctx);
                case HandleKind.MethodSpecification:
                {
                    var spec = Reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    var generic = ResolveMethod(spec.Method, ctx);
                    var args = spec.DecodeSignature(Signatures, ctx).ToArray();
                    return Domain.MakeGenericMethod(generic, args);
                }
                default:
                    throw new ScriptLoadException($"{Name}: token 0x{MetadataTokens.GetToken(handle):X8} is not a method");
            }
        }
        catch (BadImageFormatException e)
        {
            throw new ScriptLoadException($"{Name}: malformed method token 0x{MetadataTokens.GetToken(handle):X8} ({e.Message})", e);
        }
    }

    /// <summary>The declaring type of a member definition, instantiated with the context's type arguments when it is generic.</summary>
    private ScriptType OwnerInContext(TypeDefinitionHandle declaring, GenericContext ctx, bool allowOpen)
    {
        var owner = TypeOf(declaring);
        if (owner.GenericParameterCount == 0) return owner;
        if (ctx.TypeArguments is { Length: > 0 } ta && ta.Length == owner.GenericParameterCount) return owner.MakeGenericType(ta);
        if (!allowOpen) throw new ScriptLoadException($"{owner.FullName}: a field of an open generic type");
        return owner.MakeGenericType(Domain.OpenParameters(owner.GenericParameterCount, false));
    }

    private DomainMethod ResolveMethodReference(MemberReferenceHandle handle, GenericContext ctx)
    {
        var mr = Reader.GetMemberReference(handle);
        if (mr.GetKind() != MemberReferenceKind.Method)
            throw new ScriptLoadException($"{Name}: member reference 0x{MetadataTokens.GetToken(handle):X8} is not a method");
        var name = Reader.GetString(mr.Name);
        var parent = ResolveParent(mr.Parent, ctx);
        if (parent is ArrayTypeInfo array)
        {
            var sig0 = mr.DecodeMethodSignature(Signatures, default);
            return new ArrayMethod(array, name, sig0.ParameterTypes.Length);
        }
        // Decode with open placeholders so the reference matches the definition's own signature.
        var open = new GenericContext(Domain.OpenParameters(parent.GenericArguments.Count, false), null);
        var sig = mr.DecodeMethodSignature(Signatures, open);
        if (parent is ScriptType st)
        {
            var def = st.Definition;
            foreach (var m in def.Methods)
            {
                if (m.Name != name || m.ParameterCount != sig.ParameterTypes.Length || m.GenericParameterCount != sig.GenericParameterCount) continue;
                if (m.HasThis != sig.Header.IsInstance) continue;
                var dm = def.GenericParameterCount > 0 ? def.MakeGenericType(Domain.OpenParameters(def.GenericParameterCount, false)).MethodOf(m.Handle) : m;
                if (!SameSignature(dm, sig)) continue;
                return st.MethodOf(m.Handle);
            }
            throw new ScriptLoadException($"{Name}: method {st.FullName}::{name} with this signature is not defined");
        }
        var host = HostMembers.FindMethod(parent.HostType, name, sig)
            ?? throw new ScriptLoadException($"{Name}: host method {parent.HostType.FullName}::{name}({string.Join(", ", sig.ParameterTypes.Select(p => p.FullName))}) cannot be found");
        return Domain.HostMethodOf(parent, host, null);
    }

    private static bool SameSignature(ScriptMethod m, MethodSignature<DomainType> sig)
    {
        var ps = m.Parameters;
        for (var i = 0; i < ps.Length; i++)
            if (!SameType(ps[i], sig.ParameterTypes[i])) return false;
        var r = m.ReturnType;
        return r == null ? sig.ReturnType is HostTypeInfo { Type: var v } && v == typeof(void) : SameType(r, sig.ReturnType);
    }

    private static bool SameType(DomainType a, DomainType b) => ReferenceEquals(a, b);

    private DomainType ResolveParent(EntityHandle parent, GenericContext ctx)
    {
        switch (parent.Kind)
        {
            case HandleKind.TypeDefinition:
            case HandleKind.TypeReference:
            case HandleKind.TypeSpecification:
                return ResolveType(parent, ctx);
            default:
                throw new ScriptLoadException($"unsupported metadata form: member reference parent of kind {parent.Kind}");
        }
    }

    /// <summary>Resolves a field token to a <see cref="ScriptField"/> or a host <see cref="FieldInfo"/>.</summary>
    internal object ResolveField(EntityHandle handle, GenericContext ctx)
    {
        try
        {
            switch (handle.Kind)
            {
                case HandleKind.FieldDefinition:
                {
                    var fd = Reader.GetFieldDefinition((FieldDefinitionHandle)handle);
                    return OwnerInContext(fd.GetDeclaringType(), ctx, false).FieldOf((FieldDefinitionHandle)handle);
                }
                case HandleKind.MemberReference:
                {
                    var mr = Reader.GetMemberReference((MemberReferenceHandle)handle);
                    if (mr.GetKind() != MemberReferenceKind.Field)
                        throw new ScriptLoadException($"{Name}: member reference 0x{MetadataTokens.GetToken(handle):X8} is not a field");
                    var name = Reader.GetString(mr.Name);
                    var parent = ResolveParent(mr.Parent, ctx);
                    if (parent is ScriptType st)
                        return st.GetField(name) ?? throw new ScriptLoadException($"{Name}: field {st.FullName}::{name} is not defined");
                    return HostMembers.FindField(parent.HostType, name)
                        ?? throw new ScriptLoadException($"{Name}: host field {parent.HostType.FullName}::{name} cannot be found");
                }
                default:
                    throw new ScriptLoadException($"{Name}: token 0x{MetadataTokens.GetToken(handle):X8} is not a field");
            }
        }
        catch (BadImageFormatException e)
        {
            throw new ScriptLoadException($"{Name}: malformed field token 0x{MetadataTokens.GetToken(handle):X8} ({e.Message})", e);
        }
    }

    internal string UserString(int token)
    {
        lock (_strings)
        {
            if (!_strings.TryGetValue(token, out var s))
            {
                try
                {
                    s = string.Intern(Reader.GetUserString(MetadataTokens.UserStringHandle(token & 0xFFFFFF)));
                }
                catch (BadImageFormatException e)
                {
                    throw new ScriptLoadException($"{Name}: malformed string token 0x{token:X8} ({e.Message})", e);
                }
                _strings.Add(token, s);
            }
            return s;
        }
    }

    /// <summary>The source file and line of the sequence point at or before an IL offset, or null without a PDB.</summary>
    internal string? SourceLine(MethodDefinitionHandle method, int ilOffset)
    {
        if (_pdb == null) return null;
        try
        {
            var info = _pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
            SequencePoint? best = null;
            foreach (var sp in info.GetSequencePoints())
            {
                if (sp.IsHidden) continue;
                if (sp.Offset > ilOffset) break;
                best = sp;
            }
            if (best is not { } b) return null;
            var doc = _pdb.GetDocument(b.Document);
            return Path.GetFileName(_pdb.GetString(doc.Name)) + ":" + b.StartLine;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }
}
