using System.Text.Json.Serialization;

namespace Vostrel.Game.Online;

/// <summary>The leaderboard service's answer, read by field name. The fields the game uses must be present.</summary>
public class LeaderBoardData
{
    [JsonRequired] public int score;
    [JsonRequired] public int current_position;
    public int avt;
    [JsonRequired] public List<Player> pre_player = new();
    public List<Player> around_player = new();
    /// <summary>The day of a daily board ("yyyy-MM-dd"); empty for a mode's board.</summary>
    public string day = "";

    /// <summary>One row of the ranking.</summary>
    public class Player
    {
        [JsonRequired] public string player_name = "";
        [JsonRequired] public int score;
        public int avt;
        public int rank;
        public int current_position;
        /// <summary>The service replayed the game behind this score.</summary>
        public bool verified;
        /// <summary>The run whose record holds this best at the service: the game can be watched. Null for none.</summary>
        public string? run_id;
    }
}
