// The suite kills children with signals, runs them as another user and fakes the system's opener:
// it runs where those exist.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
