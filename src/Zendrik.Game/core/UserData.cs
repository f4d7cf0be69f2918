using System;

namespace Zendrik;

/// <summary>The player's progress, saved whole as one JSON object; the field order is the file's member order.</summary>
public class UserData
{
    public DateTime userdataCreatedTime;
    public int version;
    public long level;
    public long primaryCurrency;
    public int chestRoomOpenKeyCount;
    public long lastKeyCollectedLevel;
    public int bgColorRadial;
    public int scrapObjectIndex;
}
