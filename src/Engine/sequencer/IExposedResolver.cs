namespace Engine;

/// <summary>Turns the names of exposed references into the scene objects they stand for in one place (a player's table).</summary>
public interface IExposedResolver
{
    /// <summary>The live object set for a name, or null.</summary>
    EngineObject? Resolve(string name);
}
