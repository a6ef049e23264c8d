using Platform;

namespace Shell;

/// <summary>
/// The local bundle sources as the bundle router sees them: the alternate content set, the update folders, the
/// packed built-in file and the expansion file, plus the language rule and the built-in MD5 list. The router
/// reaches the real readers through <see cref="BundleSources"/>; tests put their own sources in its place.
/// </summary>
internal interface IBundleSources
{
    bool AbcContains(string name);
    void AbcLoadAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority);

    bool IsInUpdateFolder(string name);
    void DiskLoadAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority);
    Bundle? DiskLoad(string name);

    void BibLoadAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority);
    Bundle? BibLoad(string name);

    int ObbVersion(string key);
    void ObbLoadAsync(string name, int minVersion, Action<string, Bundle?>? callBack, ResPriority priority);
    Bundle? ObbLoad(string name, int minVersion);

    bool IsDefLanguage(string name);

    /// <summary>Entry key -> MD5 of every bundle of the built-in list; reading it sets up the packed file and the alternate set.</summary>
    IReadOnlyDictionary<string, string>? BuiltInMd5();
}
