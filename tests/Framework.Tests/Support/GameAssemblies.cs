using System.Reflection;
using System.Reflection.Emit;
using Engine;

namespace Framework.Tests;

/// <summary>
/// Tiny game assemblies made in memory for the boot tests: "GameManager.Initialize"(SceneObject, bool) hands its
/// arguments to <see cref="GameEntryRecorder"/> of the host, or throws; or the entry point is missing.
/// </summary>
public static class GameAssemblies
{
    public enum Kind
    {
        Records,
        Throws,
        NoGameManager,
        NoInitialize,
    }

    public static byte[] Make(Kind kind)
    {
        var name = "emitted_game_" + kind;
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        var type = module.DefineType(kind == Kind.NoGameManager ? "GameMaster" : "GameManager", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        var method = type.DefineMethod(kind == Kind.NoInitialize ? "Init" : "Initialize", MethodAttributes.Public | MethodAttributes.Static, typeof(void), [typeof(SceneObject), typeof(bool)]);
        var il = method.GetILGenerator();
        if (kind == Kind.Throws)
        {
            il.Emit(OpCodes.Ldstr, "the game failed");
            il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
        }
        else
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, typeof(GameEntryRecorder).GetMethod(nameof(GameEntryRecorder.Record))!);
            il.Emit(OpCodes.Ret);
        }

        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
