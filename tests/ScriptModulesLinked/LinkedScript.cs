using ScriptModules;

namespace ScriptModulesLinked;

/// <summary>Inherits its update hook from a class of the other module.</summary>
public class LinkedScript : DerivedScript
{
}
