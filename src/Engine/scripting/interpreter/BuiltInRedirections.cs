using System.Runtime.CompilerServices;

namespace Engine.Interpreter;

/// <summary>The host calls every domain serves itself: the ones whose arguments are metadata tokens.</summary>
internal static class BuiltInRedirections
{
    public static void Register(ScriptDomain domain)
    {
        domain.RegisterRedirection(typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle)), TypeFromHandle);
        domain.RegisterRedirection(typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.InitializeArray), [typeof(Array), typeof(RuntimeFieldHandle)]), InitializeArray);
    }

    private static int TypeFromHandle(ScriptDomain domain, int top, ScriptStack managed, HostMethod method, bool isConstructor)
    {
        var entry = ScriptStack.Minus(top, 1);
        var token = managed.ReadObject(entry);
        managed.Free(entry);
        var type = token switch
        {
            ScriptType st => st.HostType,
            DomainType dt => dt.HostType,
            _ => throw new InvalidOperationException("typeof of something that is not a type token"),
        };
        return managed.PushObject(entry, type);
    }

    private static int InitializeArray(ScriptDomain domain, int top, ScriptStack managed, HostMethod method, bool isConstructor)
    {
        var arrayEntry = ScriptStack.Minus(top, 2);
        var array = managed.ReadObject(arrayEntry) as Array ?? throw new NullReferenceException("an initialiser for a null array");
        var token = managed.ReadObject(arrayEntry + 1) as FieldDataToken ?? throw new InvalidOperationException("an array initialiser without field data");
        var elementType = array.GetType().GetElementType()!;
        if (!elementType.IsPrimitive && !elementType.IsEnum) throw new InvalidOperationException("an array initialiser for non-primitive elements");
        var size = Buffer.ByteLength(array);
        var data = token.Data(size) ?? throw new InvalidOperationException("an array initialiser whose data is missing from the image");
        Buffer.BlockCopy(data, 0, array, 0, size);
        managed.Free(arrayEntry);
        managed.Free(arrayEntry + 1);
        return arrayEntry;
    }
}
