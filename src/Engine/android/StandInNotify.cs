namespace Engine;

/// <summary>The maker's "com.marn.gamesdk.Notify": "Init"(activity, content) logs and records the content.</summary>
internal static class StandInNotify
{
    internal static JavaClassDefinition Define() =>
        new JavaClassDefinition(AndroidStandIn.NotifyClassName)
            .StaticMethod("Init", 2, args =>
            {
                JavaArgs.Object(args, 0);
                var content = JavaArgs.Text(args, 1) ?? string.Empty;
                AndroidStandIn.RecordNotification(content);
                EngineLog.Info("sdk: local notifications set up with " + content);
                return null;
            });
}
