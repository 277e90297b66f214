using System.Reflection.Metadata;

namespace Engine.Interpreter;

/// <summary>The token of a field with initial data (array initialisers), as ldtoken leaves it on the stack.</summary>
internal sealed record FieldDataToken(ScriptAssembly Assembly, FieldDefinitionHandle Field)
{
    /// <summary>The field's initial bytes from the image, or null when it has none.</summary>
    public byte[]? Data(int length)
    {
        var def = Assembly.Reader.GetFieldDefinition(Field);
        var rva = def.GetRelativeVirtualAddress();
        if (rva == 0) return null;
        var block = Assembly.PE.GetSectionData(rva);
        if (block.Length < length) return null;
        return block.GetContent(0, length).ToArray();
    }
}
