namespace Engine;

/// <summary>A template description that cannot be made into objects.</summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string message)
        : base(message)
    {
    }
}
