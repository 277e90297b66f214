namespace Engine.Interpreter;

/// <summary>What a host registered into a domain, as <see cref="ScriptDomainOptions.Registered"/> reports it.</summary>
public enum RegistrationKind
{
    /// <summary>A cross-binding adaptor; the subject is the adaptor.</summary>
    Adaptor,

    /// <summary>A method redirection; the subject is the method.</summary>
    Redirection,

    /// <summary>A field getter; the subject is the field.</summary>
    FieldGetter,

    /// <summary>A field setter; the subject is the field.</summary>
    FieldSetter,

    /// <summary>A maker of a value type's default instance; the subject is the type.</summary>
    DefaultInstanceCreator,

    /// <summary>A maker of arrays; the subject is the element type.</summary>
    ArrayCreator,

    /// <summary>An action or function shape; the subject is the delegate type.</summary>
    Shape,

    /// <summary>A delegate converter; the subject is the target delegate type.</summary>
    Converter,
}
