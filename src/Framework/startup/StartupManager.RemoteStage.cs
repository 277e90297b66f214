using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The remote stage of start-up, after the local stage: the version configuration (from the data folder when
/// "underMark.txt" holds exactly "1"), the device marker check, the language choice with the forced and review
/// languages, the hand-over of the configuration to every downloader, the app update, maintenance or repair, the
/// forced update and the end step, which calls the kept callback once. The marker check runs before the language
/// steps, so a device it marks never sees the picker and gets the review language. Main thread only.
/// </summary>
public sealed partial class StartupManager
{
    internal const string UnderMarkOn = "1";
    internal const string RepairKey = "_StartUp_Repair_Game";
    internal const string RepairText = "修复客户端>";
    internal const string ReviewSkipText = "审核状态跳过ForceFileList更新";
    internal const string FinalLanguageText = "最终使用语言>";

    // The base checks counted before maintenance: flag counts the ends, flagTotal the checks started.
    private int flag;
    private int flagTotal;

    private bool markerChecked;
    private bool baseChecksDone;
    private bool handedOver;

    /// <summary>The remote stage's steps as they were entered, in order; for tests.</summary>
    internal List<RemoteStep> Steps { get; } = new();

    private void StartRemoteStage()
    {
        Enter(RemoteStep.VersionConfig);

        // The engine keeps no bundle cache of its own, so only the web loader's disk cache is switched off.
        WWWLoader.Singleton.UseCache = false;
        var urls = LocalConfig.Singleton.ConfigUrlList;
        VersionConfig.Singleton.SetUrlList(urls);
        VersionConfigChecker.Singleton.SetUrlList(urls);
        if (UnderMarkFileSaysOn())
        {
            VersionConfig.Singleton.LocalInit();
            MarkerStep();
            return;
        }

        VersionConfig.Singleton.CheckUpdate(MarkerStep, false);
    }

    /// <summary>True when the data folder's "underMark.txt" holds exactly "1".</summary>
    private static bool UnderMarkFileSaysOn()
    {
        var bytes = DataFile.Read(Platform.DataFolder + VersionConfig.UnderMarkFileName);
        return bytes != null && VersionConfig.DecodeText(bytes) == UnderMarkOn;
    }

    /// <summary>The device marker check, when review mode is off and the configuration asks for it; once.</summary>
    private void MarkerStep()
    {
        if (markerChecked)
        {
            return;
        }

        markerChecked = true;
        var config = VersionConfig.Singleton;
        if (!VersionConfig.IsUnderMark && config.doIPMarkCheck)
        {
            Enter(RemoteStep.Marker);
            var marker = SpecialMarker.Singleton;
            marker.Reset(-1);
            marker.SetUrlList(config.MarkUrlList);
            var answered = false;
            marker.CheckUpdate(
                () =>
                {
                    if (!answered)
                    {
                        answered = true;
                        LanguageStep();
                    }
                },
                false);
            return;
        }

        LanguageStep();
    }

    /// <summary>The language picker, shown only when no language was chosen, the configuration offers some and review mode is off.</summary>
    private void LanguageStep()
    {
        var languages = VersionConfig.Singleton.MultiLanguageList;
        if (!LanguageConfig.LanguageSelected && languages.IsArray && languages.Count > 0 && !VersionConfig.IsUnderMark)
        {
            Enter(RemoteStep.LanguagePicker);
            var chosen = false;
            StartupTip.Singleton.ShowLanguageSelect(languages, language =>
            {
                if (chosen)
                {
                    return;
                }

                chosen = true;
                UseLanguage(language, false);
                UpdateStep();
            });
            return;
        }

        UpdateStep();
    }

    /// <summary>The forced and review languages, the configuration handed to the downloaders, then the base checks.</summary>
    private void UpdateStep()
    {
        Enter(RemoteStep.Update);
        var config = VersionConfig.Singleton;
        if (config.ForceLanguage.Length > 0)
        {
            UseLanguage(config.ForceLanguage, true);
        }

        if (config.UnderMarkLanguage.Length > 0 && VersionConfig.IsUnderMark)
        {
            UseLanguage(config.UnderMarkLanguage, true);
        }

        HandToDownloaders(config);

        flag = 0;
        flagTotal = 1;
        Enter(RemoteStep.AppUpdate);
        ApplicationUpdater.Singleton.CheckUpdate(BaseCheckEnd, false);
    }

    /// <summary>Chooses a language: stored, added to the forced index and, when <paramref name="asResourceLanguage"/>, made the resource language.</summary>
    private static void UseLanguage(string language, bool asResourceLanguage)
    {
        if (asResourceLanguage)
        {
            PathUtil.resLanguage = language;
        }

        LanguageConfig.SelectLanguage(language);
        ForceManager.Singleton.AddUpdateLanguage(language);
        ForceManager.Singleton.UpdateEnd();
    }

    private static void HandToDownloaders(VersionConfig config)
    {
        var app = ApplicationUpdater.Singleton;
        app.Reset(config.AppVersion);
        app.SetUrlList(config.AppUrlList);

        var force = ForceFileList.Singleton;
        force.ForceCheckVersion = config.ForceCheckForceVersion;
        force.Reset(config.ForceResVersion);
        force.SetUrlList(config.ForceResUrlList);
        force.SetDownloadUrl(config.ForceDownloadUrlList);

        var back = BackFileList.Singleton;
        back.downloadType = config.BackDownloadType;
        back.Reset(config.BackResVersion);
        back.SetUrlList(config.BackResUrlList);
        back.SetDownloadUrl(config.BackDownloadUrlList);

        var servers = ServerList.Singleton;
        servers.Reset(config.ServerListVersion);
        servers.SetUrlList(config.ServerListUrlList);

        var notice = Notice.Singleton;
        notice.Reset(config.NoticeVersion);
        notice.SetUrlList(config.NoticeUrlList);

        var history = HistoryServer.Singleton;
        history.Reset(-1);
        history.SetUrlList(config.LoginUrlList);

        var marker = SpecialMarker.Singleton;
        marker.Reset(-1);
        marker.SetUrlList(config.MarkUrlList);
    }

    /// <summary>One base check ended; the last one goes on to maintenance, once, whatever a check calls back again.</summary>
    private void BaseCheckEnd()
    {
        flag++;
        if (flag < flagTotal || baseChecksDone)
        {
            return;
        }

        baseChecksDone = true;
        MaintenanceStep();
    }

    /// <summary>The maintenance prompt (the chain stops), a repair (the chain starts again afresh, or stops for a restart), else the forced update.</summary>
    private void MaintenanceStep()
    {
        var config = VersionConfig.Singleton;
        if (config.MaintainDesc.Length > 0)
        {
            Enter(RemoteStep.Maintenance);
            StartupTip.Singleton.TipForRestartGame(config.MaintainDesc, null);
            return;
        }

        var repair = config.RepairJson;
        if (repair.IsObject && repair["resVersion"].AsInt > LocalConfig.Singleton.LocalForceResVersion && StoredSettings.GetInt(RepairKey, -1) < 0)
        {
            Repair(repair);
            return;
        }

        if (StoredSettings.HasKey(RepairKey))
        {
            StoredSettings.DeleteKey(RepairKey);
            StoredSettings.Save();
        }

        ForcedUpdateStep();
    }

    /// <summary>
    /// Clears what the repair names and marks it done; then either the restart prompt (the chain stops) or a fresh
    /// start of the whole chain, so no book, index or version read before the clear is used again.
    /// </summary>
    private void Repair(JsonDoc repair)
    {
        Enter(RemoteStep.Repair);
        var all = repair["all"].AsBool;
        var force = repair["force"].AsBool;
        var back = repair["back"].AsBool;
        var pref = repair["pref"].AsBool;
        Debuger.Wrn(RepairText, all, force, back, pref);

        // The book saver writes from its copy in memory: it is stopped before the folders are cleared.
        StopBookWriters();
        if (all)
        {
            PathUtil.ClearConfigAndForceAndBack();
            StoredSettings.DeleteAll();
        }
        else
        {
            if (force)
            {
                PathUtil.ClearForce();
            }

            if (back)
            {
                PathUtil.ClearBack();
            }

            if (pref)
            {
                StoredSettings.DeleteAll();
            }
        }

        StoredSettings.SetInt(RepairKey, 1);
        StoredSettings.Save();
        if (repair["restart"].AsBool)
        {
            StartupTip.Singleton.TipForRestartGame(repair["tip"].Value, null);
            return;
        }

        StartAfresh();
    }

    /// <summary>The forced update, skipped in review mode (where the review language stays the resource language).</summary>
    private void ForcedUpdateStep()
    {
        var config = VersionConfig.Singleton;
        if (VersionConfig.IsUnderMark)
        {
            Debuger.Err(ReviewSkipText);
            if (config.ForceLanguage.Length > 0 && config.UnderMarkLanguage.Length == 0)
            {
                PathUtil.resLanguage = config.ForceLanguage;
            }

            EndStep();
            return;
        }

        Enter(RemoteStep.ForcedUpdate);
        ForceFileList.Singleton.CheckUpdate(LocalConfig.Singleton.LocalForceResVersion, EndStep);
    }

    /// <summary>The review-mode section, the books, the dependency lists and tables, the local documents in review mode; then the callback, once.</summary>
    private void EndStep()
    {
        if (handedOver)
        {
            return;
        }

        handedOver = true;
        Enter(RemoteStep.End);
        var review = VersionConfig.IsUnderMark;
        if (!Platform.IsEditor)
        {
            AbcManager.Singleton.Init(review);
        }

        var local = LocalConfig.Singleton;
        if (!review)
        {
            local.SaveToLocal(VersionConfig.Singleton.ForceResVersion);
        }

        var reload = local.IsNewApp || local.IsOldApp;
        ResDepManager.Singleton.LoadDeps(reload);
        ConfigManager.Singleton.LoadBeans(reload);
        if (review)
        {
            Notice.Singleton.LocalInit();
            ServerList.Singleton.LocalInit();
        }

        StartupTip.Singleton.DisposeView();
        if (!ResDepManager.Singleton.HasLanguage(PathUtil.resLanguage))
        {
            PathUtil.resLanguage = LanguageConfig.DefaultLanguage;
        }

        Debuger.Log(FinalLanguageText + PathUtil.resLanguage);
        StartupCallback.Run(callBack);
    }

    private void Enter(RemoteStep step) => Steps.Add(step);
}
