namespace Framework;

/// <summary>Event ids the framework raises on <see cref="GED.ED"/>; negative so they never meet a server message id.</summary>
public enum BaseEventID : int
{
    ServerListLoaded = -1000,
    NoticeLoaded = -999,
    MainCityDollyCmp = -998,
    LoginHistory = -997,
}
