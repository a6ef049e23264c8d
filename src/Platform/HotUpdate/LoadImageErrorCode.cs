namespace Platform;

public enum LoadImageErrorCode
{
    OK = 0,
    BadImageFormat,
    NotImplemented,
    AotAssemblyNotFound,
    DuplicateAssembly,
}
