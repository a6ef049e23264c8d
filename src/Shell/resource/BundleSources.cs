/*
 * Forwards the bundle router's calls to the loader singletons, looking each one up per call and
 * keeping no state here. The async methods pass the callback on, while the direct ones return the
 * bundle itself.
 */
using Platform;

namespace Shell;

/// <summary>The real local bundle sources of the bundle router.</summary>
internal sealed class BundleSources : IBundleSources
{
    public bool AbcContains(string name) => AbcManager.Singleton.Contains(name);
    public void AbcLoadAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority) =>
        AbcManager.Singleton.LoadAssetBundleAsync(name, callBack, priority);

    public bool IsInUpdateFolder(string name)
    {
        try
        {
            return PathUtil.IsInUpdateFolder(name);
        }
        catch (ArgumentException)
        {
            return false; // a name that cannot be a path is in no folder; the loaders log it
        }
    }

    public void DiskLoadAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority) =>
        ABLoader.Singleton.LoadAssetBundleAsync(name, callBack, priority);
    public Bundle? DiskLoad(string name) => ABLoader.Singleton.LoadAssetBundle(name);

    public void BibLoadAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority) =>
        BibManager.Singleton.LoadAssetBundleAsync(name, callBack, priority);
    /// <summary>
    /// Reads straight from the packed file at the listed offset, without joining a queued request
    /// for the same bundle; null when the list gives no offset for it.
    /// </summary>
    public Bundle? BibLoad(string name) => BibManager.Singleton.LoadAssetBundle(name);

    public int ObbVersion(string key) => ObbManager.Singleton.GetVersion(key);
    public void ObbLoadAsync(string name, int minVersion, Action<string, Bundle?>? callBack, ResPriority priority) =>
        ObbManager.Singleton.LoadAssetBundleAsync(name, minVersion, callBack, priority);
    public Bundle? ObbLoad(string name, int minVersion) => ObbManager.Singleton.LoadAssetBundle(name, minVersion);

    public bool IsDefLanguage(string name) => ResDepManager.Singleton.IsDefLanguage(name);

    /// <summary>
    /// Null when the built-in list is missing or cannot be parsed. Each call builds a new map, so
    /// asking once per bundle repeats that work.
    /// </summary>
    public IReadOnlyDictionary<string, string>? BuiltInMd5() => BuiltInResList.Current?.Md5Map();
}
