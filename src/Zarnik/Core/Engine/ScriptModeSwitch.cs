/// <summary>Published for game code: whether the last engine root to create its modules was set to script mode.</summary>
public class ScriptModeSwitch
{
    public static bool UseScript;
}
