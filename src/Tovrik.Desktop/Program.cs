using Tovrik.Desktop;

DesktopSettings settings;
try
{
    settings = DesktopSettings.Load(args);
}
catch (SettingsException e)
{
    Console.Error.WriteLine("Tovrik: " + e.Message);
    return 2;
}

if (settings.Mode == RunMode.Help)
{
    Console.WriteLine(DesktopSettings.Usage);
    return 0;
}

return DesktopProgram.Run(settings);
