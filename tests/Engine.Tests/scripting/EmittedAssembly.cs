using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Engine.Tests.Scripting;

/// <summary>Tiny assemblies made in memory for the hot-update runtime's tests.</summary>
internal static class EmittedAssembly
{
    /// <summary>
    /// An assembly with a public static class "GameManager": Echo(SceneObject) returns its argument, HostType()
    /// returns typeof(SceneObject) as the loaded code binds it.
    /// </summary>
    public static byte[] Game(string name)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        var type = module.DefineType("GameManager", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        var echo = type.DefineMethod("Echo", MethodAttributes.Public | MethodAttributes.Static, typeof(SceneObject), [typeof(SceneObject)]);
        var il = echo.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ret);
        var host = type.DefineMethod("HostType", MethodAttributes.Public | MethodAttributes.Static, typeof(Type), Type.EmptyTypes);
        il = host.GetILGenerator();
        il.Emit(OpCodes.Ldtoken, typeof(SceneObject));
        il.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>An image of a module without an assembly definition.</summary>
    public static byte[] ModuleOnly()
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("lonely.netmodule"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder());
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
