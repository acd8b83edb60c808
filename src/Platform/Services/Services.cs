namespace PixelZoo.Platform;

/// <summary>Which apps are installed. The desktop has no package list, so it answers false and web addresses are used.</summary>
public interface IInstalledApps
{
    bool IsInstalled(string packageIdentifier);
}

public sealed class DesktopInstalledApps : IInstalledApps
{
    public bool IsInstalled(string packageIdentifier) => false;
}

/// <summary>A component that can describe its state for automation dumps.</summary>
public interface IStateSource
{
    object DumpState();
}
