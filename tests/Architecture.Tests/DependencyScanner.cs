using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Architecture.Tests;

/// <summary>Walks every type definition of one image and records the namespaces each one reaches.</summary>
internal sealed class DependencyScanner
{
    private readonly PEReader _image;
    private readonly MetadataReader _reader;
    private readonly SignatureTypes _signatures;
    private readonly Dictionary<TypeDefinitionHandle, string?> _namespaces = new();
    private readonly SortedDictionary<string, SortedDictionary<string, string>> _edges = new(StringComparer.Ordinal);

    public DependencyScanner(PEReader image)
    {
        _image = image;
        _reader = image.GetMetadataReader();
        _signatures = new SignatureTypes(_reader);
    }

    public SortedDictionary<string, SortedDictionary<string, string>> Scan()
    {
        foreach (var handle in _reader.TypeDefinitions)
        {
            if (NamespaceOf(handle) is { } from)
            {
                _edges.TryAdd(from, new SortedDictionary<string, string>(StringComparer.Ordinal));
                ScanType(from, handle);
            }
        }
        return _edges;
    }

    private void ScanType(string from, TypeDefinitionHandle handle)
    {
        var type = _reader.GetTypeDefinition(handle);
        var self = Place(handle, null);
        Entity(from, type.BaseType, self);
        foreach (var implementation in type.GetInterfaceImplementations())
        {
            Entity(from, _reader.GetInterfaceImplementation(implementation).Interface, self);
        }
        GenericParameters(from, type.GetGenericParameters(), self);
        Attributes(from, type.GetCustomAttributes(), self);

        foreach (var fieldHandle in type.GetFields())
        {
            var field = _reader.GetFieldDefinition(fieldHandle);
            var place = Place(handle, _reader.GetString(field.Name));
            Decode(from, place, () => field.DecodeSignature(_signatures, null));
            Attributes(from, field.GetCustomAttributes(), place);
        }
        foreach (var propertyHandle in type.GetProperties())
        {
            var property = _reader.GetPropertyDefinition(propertyHandle);
            var place = Place(handle, _reader.GetString(property.Name));
            Decode(from, place, () => property.DecodeSignature(_signatures, null));
            Attributes(from, property.GetCustomAttributes(), place);
        }
        foreach (var eventHandle in type.GetEvents())
        {
            var @event = _reader.GetEventDefinition(eventHandle);
            var place = Place(handle, _reader.GetString(@event.Name));
            Entity(from, @event.Type, place);
            Attributes(from, @event.GetCustomAttributes(), place);
        }
        foreach (var methodHandle in type.GetMethods())
        {
            ScanMethod(from, handle, methodHandle);
        }
        foreach (var implementationHandle in type.GetMethodImplementations())
        {
            var implementation = _reader.GetMethodImplementation(implementationHandle);
            Entity(from, implementation.MethodDeclaration, Place(handle, MemberName(implementation.MethodBody)));
        }
    }

    private void ScanMethod(string from, TypeDefinitionHandle owner, MethodDefinitionHandle handle)
    {
        var method = _reader.GetMethodDefinition(handle);
        var place = Place(owner, _reader.GetString(method.Name));
        Decode(from, place, () => method.DecodeSignature(_signatures, null));
        GenericParameters(from, method.GetGenericParameters(), place);
        Attributes(from, method.GetCustomAttributes(), place);
        foreach (var parameter in method.GetParameters())
        {
            Attributes(from, _reader.GetParameter(parameter).GetCustomAttributes(), place);
        }
        if (method.RelativeVirtualAddress == 0)
        {
            return;
        }
        var body = _image.GetMethodBody(method.RelativeVirtualAddress);
        if (!body.LocalSignature.IsNil)
        {
            Decode(from, place, () => _reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_signatures, null));
        }
        foreach (var region in body.ExceptionRegions)
        {
            Entity(from, region.CatchType, place);
        }
        foreach (var token in IlTokens.Read(body))
        {
            Entity(from, token, place);
        }
    }

    private void GenericParameters(string from, GenericParameterHandleCollection parameters, string place)
    {
        foreach (var parameterHandle in parameters)
        {
            var parameter = _reader.GetGenericParameter(parameterHandle);
            foreach (var constraint in parameter.GetConstraints())
            {
                Entity(from, _reader.GetGenericParameterConstraint(constraint).Type, place);
            }
            Attributes(from, parameter.GetCustomAttributes(), place);
        }
    }

    private void Attributes(string from, CustomAttributeHandleCollection attributes, string place)
    {
        foreach (var attribute in attributes)
        {
            Entity(from, _reader.GetCustomAttribute(attribute).Constructor, place);
        }
    }

    /// <summary>Records the namespaces of the definitions a type, member or signature token names.</summary>
    private void Entity(string from, EntityHandle handle, string place)
    {
        if (handle.IsNil)
        {
            return;
        }
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                Reach(from, (TypeDefinitionHandle)handle, place);
                break;
            case HandleKind.TypeSpecification:
                Decode(from, place, () => _reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_signatures, null));
                break;
            case HandleKind.MethodDefinition:
                Reach(from, _reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType(), place);
                break;
            case HandleKind.FieldDefinition:
                Reach(from, _reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType(), place);
                break;
            case HandleKind.MemberReference:
                Entity(from, _reader.GetMemberReference((MemberReferenceHandle)handle).Parent, place);
                break;
            case HandleKind.MethodSpecification:
                var specification = _reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                Entity(from, specification.Method, place);
                Decode(from, place, () => specification.DecodeSignature(_signatures, null));
                break;
            case HandleKind.StandaloneSignature:
                Decode(from, place, () => _reader.GetStandaloneSignature((StandaloneSignatureHandle)handle).DecodeMethodSignature(_signatures, null));
                break;
            default:
                // Type references (other assemblies), module references, strings' user string
                // tokens never reach this module's namespaces.
                break;
        }
    }

    private void Decode(string from, string place, Action decode)
    {
        _signatures.Sink = target => Reach(from, target, place);
        decode();
    }

    private void Reach(string from, TypeDefinitionHandle target, string place)
    {
        if (NamespaceOf(target) is { } to && to != from)
        {
            _edges.TryAdd(from, new SortedDictionary<string, string>(StringComparer.Ordinal));
            _edges[from].TryAdd(to, $"{place}: {TypeName(target)}");
        }
    }

    /// <summary>
    /// The namespace a type belongs to: its own, or its outermost declaring type's for a nested one;
    /// none for the module's pseudo-type and the compiler's own top-level types.
    /// </summary>
    private string? NamespaceOf(TypeDefinitionHandle handle)
    {
        if (_namespaces.TryGetValue(handle, out var known))
        {
            return known;
        }
        var type = _reader.GetTypeDefinition(handle);
        var outer = type.GetDeclaringType();
        string? result;
        if (!outer.IsNil)
        {
            result = NamespaceOf(outer);
        }
        else if (_reader.GetString(type.Name) == "<Module>" || IsCompilerGenerated(type))
        {
            result = null;
        }
        else
        {
            result = _reader.GetString(type.Namespace);
            if (result.Length == 0)
            {
                result = "(global namespace)";
            }
        }
        _namespaces[handle] = result;
        return result;
    }

    private bool IsCompilerGenerated(TypeDefinition type) => type.GetCustomAttributes()
        .Select(attribute => _reader.GetCustomAttribute(attribute).Constructor)
        .Where(constructor => constructor.Kind == HandleKind.MemberReference)
        .Select(constructor => _reader.GetMemberReference((MemberReferenceHandle)constructor).Parent)
        .Any(parent => parent.Kind == HandleKind.TypeReference
            && _reader.GetString(_reader.GetTypeReference((TypeReferenceHandle)parent).Name) == "CompilerGeneratedAttribute");

    /// <summary>
    /// Where a dependency sits, as its developer would name it: the outermost source type and the
    /// member, seen through compiler-made closures, state machines, backing fields and accessors
    /// ("Button.OnClick" for a lambda or an await inside OnClick).
    /// </summary>
    private string Place(TypeDefinitionHandle owner, string? member)
    {
        var segments = new List<string>();
        string? madeFor = null;
        for (var at = owner; !at.IsNil; at = _reader.GetTypeDefinition(at).GetDeclaringType())
        {
            var name = _reader.GetString(_reader.GetTypeDefinition(at).Name);
            if (name.StartsWith('<'))
            {
                madeFor ??= SourceName(name);
            }
            else
            {
                segments.Insert(0, StripArity(name));
            }
        }
        var memberName = member is null ? null
            : member.StartsWith('<') ? SourceName(member) ?? madeFor ?? member
            : madeFor ?? AccessorOf(member);
        return memberName is null ? string.Join('.', segments) : $"{string.Join('.', segments)}.{memberName}";
    }

    private string MemberName(EntityHandle method) => method.Kind == HandleKind.MethodDefinition
        ? _reader.GetString(_reader.GetMethodDefinition((MethodDefinitionHandle)method).Name)
        : "?";

    private string TypeName(TypeDefinitionHandle handle)
    {
        var names = new List<string>();
        for (var at = handle; !at.IsNil; at = _reader.GetTypeDefinition(at).GetDeclaringType())
        {
            names.Insert(0, StripArity(_reader.GetString(_reader.GetTypeDefinition(at).Name)));
        }
        return string.Join('.', names);
    }

    /// <summary>"Frame" of "&lt;Frame&gt;b__3_0" or "&lt;Frame&gt;d__7"; none for "&lt;&gt;c".</summary>
    private static string? SourceName(string compilerName)
    {
        var end = compilerName.IndexOf('>', StringComparison.Ordinal);
        return end > 1 ? compilerName[1..end] : null;
    }

    private static string AccessorOf(string member)
    {
        foreach (var prefix in new[] { "get_", "set_", "add_", "remove_" })
        {
            if (member.StartsWith(prefix, StringComparison.Ordinal))
            {
                return member[prefix.Length..];
            }
        }
        return member;
    }

    private static string StripArity(string name)
    {
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }
}
