// The release tool keeps Unix file modes; so do its tests.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
