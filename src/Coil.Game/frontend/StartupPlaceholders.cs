using Coil.Engine;

namespace Coil.Game;

// Stand-ins until the service start-up behaviours land; removed then.
public sealed class CrashReportingInit : Behaviour { public void InitStart() { } }
public sealed class RemoteConfigInit : Behaviour { public void InitStart() { } }
