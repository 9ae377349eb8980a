using Tovrik.Desktop;
using Tovrik.Desktop.Bench;

BootBench.MarkMain();

DesktopSettings settings;
string dataFolder;
try
{
    settings = DesktopSettings.Load(args);
    if (settings.Mode == RunMode.Help)
    {
        Console.WriteLine(DesktopSettings.Usage);
        return 0;
    }
    dataFolder = settings.PrepareDataFolder();
    // The client checks its own settings; a bad one is named, its value (a key) is not shown.
    HVX.CONFIG.ApplySettings(settings.ClientSettings);
}
catch (SettingsException e)
{
    Console.Error.WriteLine("Tovrik: " + e.Message);
    return 2;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Tovrik: " + (e.ParamName is { } param ? e.Message.Replace(" (Parameter '" + param + "')", "", StringComparison.Ordinal) : e.Message));
    return 2;
}

return DesktopProgram.Run(settings, dataFolder);
