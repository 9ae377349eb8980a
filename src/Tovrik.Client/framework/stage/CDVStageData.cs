namespace Dovanth5;

/// <summary>The registry record of one stage: its class, loader, scenes and need-files.</summary>
public class CDVStageData
{
    public Type typeStage;
    /// <summary>Null means the common loader; filled in at entry.</summary>
    public CDVStageLoader? stageLoader;
    public string? strSceneName;
    /// <summary>Bundle holding the main scene; null or empty for a built-in scene.</summary>
    public string? strSceneFile;
    public CDVLoadFile[]? ary_NeedFiles;
    public string[]? ary_strSceneName;
    public string?[]? ary_strSceneFile;
    public int iGameNo = -1;
    public Dictionary<string, CDVLoadFile>? dic_NeedFiles;

    public CDVStageData(Type typeStage)
    {
        this.typeStage = typeStage;
    }

    /// <exception cref="ArgumentException">Two entries share a name.</exception>
    public void SetNeedFiles(CDVLoadFile[] ary_Files)
    {
        var dic = new Dictionary<string, CDVLoadFile>(ary_Files.Length, StringComparer.Ordinal);
        foreach (var file in ary_Files)
            dic.Add(file.strFile ?? throw new ArgumentException("CDVStageData::SetNeedFiles == an entry has no name", nameof(ary_Files)), file);
        ary_NeedFiles = ary_Files;
        dic_NeedFiles = dic;
    }

    /// <returns>The need-file's version; 0 when the name is not a need-file.</returns>
    public int FileVer(string strFile) => GetFile(strFile)?.iVer ?? 0;

    public CDVLoadFile? GetFile(string strFile) =>
        dic_NeedFiles is not null && dic_NeedFiles.TryGetValue(strFile, out var file) ? file : null;
}
