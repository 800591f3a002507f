/*
 * Small platform services with fixed behaviour: writes are dropped, and reads give back the
 * caller's default or a constant. NetworkReachable is the one property that keeps what it is
 * given, and Logger the one type with visible output, on the console.
 */
namespace Brindle.Platform;
public enum LogLevel { Debug, Info, Warning, Error }
/// <summary>
/// The level passed in filters nothing: Debug is silent whatever it is, and the other methods print
/// the bare message. LineWritten is raised only by Dispose.
/// </summary>
public sealed class Logger : IDisposable { public Logger(string? p, LogLevel l = LogLevel.Info){} public void Write(LogLevel l, string m){ Console.WriteLine(m);} public void Debug(string m){} public void Info(string m){Console.WriteLine(m);} public void Warning(string m){Console.WriteLine(m);} public void Error(string m){Console.WriteLine(m);} public event Action<LogLevel,string>? LineWritten; public void Dispose(){ LineWritten?.Invoke(LogLevel.Info,"");} }
/// <summary>
/// HasKey stays false and GetInt returns d even straight after SetInt, while Flush still reports
/// true.
/// </summary>
public sealed class KeyValueStore { public KeyValueStore(string p, Logger l){} public int GetInt(string k,int d=0)=>d; public void SetInt(string k,int v){} public string GetString(string k,string d="")=>d; public void SetString(string k,string v){} public bool HasKey(string k)=>false; public void DeleteKey(string k){} public bool Flush()=>true; public void Tick(double t){} }
/// <summary>
/// The seed changes nothing: Range gives its lower bound a, and Value gives 0.
/// </summary>
public sealed class Rng { public Rng(int s){} public int Range(int a,int b)=>a; public float Range(float a,float b)=>a; public float Value=>0; public static int NewSeed()=>1; }
public sealed class DeviceInfo { public DeviceInfo(string d, Logger l){} public string Model=>""; public string OperatingSystem=>""; public string SystemLanguage=>""; public string UniqueId=>""; public bool NetworkReachable {get;set;} }
public sealed class AppInfo { public string ProductName=>""; public string Version=>""; public string Identifier=>""; public void Quit(){} public bool QuitRequested=>false; public static string DefaultDataDirectory()=>"/tmp/x"; }
public interface IUrlLauncher { void Launch(string url); }
public sealed class UrlOpener { public UrlOpener(Logger l, IUrlLauncher? u=null){} public bool Open(string u)=>false; }
public sealed class HapticsRecorder { public HapticsRecorder(Logger l){} public void Light(){} public void Medium(){} }
