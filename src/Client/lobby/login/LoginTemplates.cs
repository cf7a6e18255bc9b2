using Engine;

/// <summary>The login screens' panel templates.</summary>
public static class LoginTemplates
{
    public static void RegisterAll() { }
}
