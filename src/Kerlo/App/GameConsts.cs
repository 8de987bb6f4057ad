
namespace Kerlo.App;

/// <summary>Named constants of the game; never instantiated.</summary>
public static class GameConsts
{
    public static class Game
    {
        public const int MAX_PLAYERS = 6;
        /// <summary>Throws a seat gets while all its figures are at home: the rules' number, under the name the game has
        /// always given it (the game itself asks the rules).</summary>
        public const int MAX_DICE_ROLL = Kerlo.Rules.Rules.ThrowsWhileAllHome;
    }

    public static class AD
    {
        public const int BANNER_HEIGHT_UNDER_400 = 32;
        public const int BANNER_HEIGHT_UNDER_720 = 50;
        public const int BANNER_HEIGHT_OVER_720 = 90;
        public const int BANNER_LOAD_TRIES = 3;
        public const int INTERSTITIAL_LOAD_TRIES = 3;
    }

    /// <summary>Tags of the game's scene objects; the game finds its controller, die and figures by them.</summary>
    /// <remarks>These and <see cref="Names"/> are read-only fields, not constants: a use reads the field, so the
    /// built game shows a lookup by a string written out apart from one by these names (the tests guard it).</remarks>
    public static class Tag
    {
        public static readonly string MAIN_CAMERA = Camera.MainCameraTag;
        public static readonly string GAME_CONTROLLER = "GameController";
        public static readonly string DICE = "Dice";
        public static readonly string FIGURE = "Figure";
        public static readonly string GROUND = "Ground";
    }

    /// <summary>Names of the board's objects that the game and its checks look up by name.</summary>
    public static class Names
    {
        public static readonly string GAME_CONTROLLER = "GameController";
        public static readonly string DICE = "Dice";
        public static readonly string MAIN_CAMERA = "Main Camera";
        public static readonly string WOOD = "Wood";
        public static readonly string OUTLINE = "Outline";
        /// <summary>The track: its children are <see cref="Field"/>(0) to Field(F - 1).</summary>
        public static readonly string FIELDS = "Fields";
        /// <summary>A seat's children.</summary>
        public static readonly string FIGURES = "Figures", TARGET_HOUSES = "TargetHouses", START_HOUSES = "StartHouses",
            GUI_POS = "GUIPos", ARROW = "Arrow", NAME = "Name";
        /// <summary>A figure's marker child, shown while it may move.</summary>
        public static readonly string MARK = "Mark";

        /// <summary>A field of the track, of a seat's target houses or of its start houses, from 0.</summary>
        public static string Field(int index) => "Field" + index;
        /// <summary>A figure of a seat, from 1.</summary>
        public static string Figure(int number) => "Figure" + number;
        /// <summary>A seat, from 1.</summary>
        public static string Player(int number) => "Player" + number;
    }

    /// <summary>Keys of the preference store.</summary>
    public static class Pref
    {
        public const string SOUND = "sound";
        public const string DICE_ANIMATION_DISABLED = "dice_animation_disabled";
        public const string FAST_ANIMATIONS = "fast_animations";
        public const string AUTOMATIC_DICE_ROLL = "automatic_dice_roll";
        public const string AUTOMATIC_FIGURE_MOVE = "automatic_figure_move";
        public const string STRONG_AI = "strong_ai";
        public const string COLORBLIND_AID = "colorblind_aid";
        public const string GAME_SAVED = "game_saved";
        public const string GAME_SAVED_AREA_TYPE = "game_saved_area_type";
        public const string RATE_APP_SHOWN = "rate_app_shown";
        public const string APP_STARTED_COUNT = "app_started_count";
        public const string SERVER_MESSAGE_ID = "server_message_id";
        public const string SERVER_MESSAGE_POSTPONE = "server_message_postpone";
        public const string SERVER_MESSAGE_POSTPONE_ID = "server_message_postpone_id";
        public const string GOOGLE_PLUS_AUTO_SIGN_IN = "google_plus_auto_sign_in";
    }

    /// <summary>Store links. Placeholders until the game has real pages.</summary>
    public static class URL
    {
        public const string ANDROID_STORE_ORVANT_URL = "https://example.org/kerlo/store/android/developer";
        public const string ANDROID_STORE_APP_URL = "https://example.org/kerlo/store/android/app";
        public const string IPHONE_STORE_ORVNAT_URL = "https://example.org/kerlo/store/ios/developer";
        public const string IPHONE_STORE_APP_URL = "https://example.org/kerlo/store/ios/app";
        public const string WINDOWS_PHONE_STORE_ORVANT_URL = "https://example.org/kerlo/store/windows/developer";
        public const string WINDOWS_PHONE_STORE_APP_URL = "https://example.org/kerlo/store/windows/app";
        public const string PRIVACY_POLICY_URL = "https://example.org/kerlo/privacy";
    }

    public static class Analytics
    {
        public const string SINGLE_PLAYER = "SinglePlayer";
        public const string INTERNET_GAME = "InternetGame";
    }

    /// <summary>Menu sizes in units.</summary>
    public static class Menu
    {
        public const float ITEM_WIDTH = 340;
        public const float ITEM_HEIGHT = 170;
        public const float ITEM_FONT_SIZE = 55;
        public const float ITEM_MARGIN = 20;
        public const float SOUND_ICON_SIZE = 120;
        public const float SMALL_ITEM_WIDTH = 300;
        public const float SMALL_ITEM_HEIGHT = 150;
        public const float SMALL_ITEM_FONT_SIZE = 50;
        public const float HEADER_FONT_SIZE = 65;
        public const float AREA_TEX_WIDTH = 482;
        public const float AREA_TEX_HEIGHT = 452;
    }

    /// <summary>In-game sizes in units.</summary>
    public static class HUD
    {
        public const float SMALL_FONT_SIZE = 30;
        public const float MEDIUM_FONT_SIZE = 60;
        public const float BIG_FONT_SIZE = 100;
        public const float TOGGLE_SIZE = 120;
        public const float TEXTFIELD_WIDTH = 300;
        public const float TEXTFIELD_HEIGHT = 80;
    }

    /// <summary>Sizes of the colour picker of the player setup, in units.</summary>
    public static class ColorPicker
    {
        public const float SIZE = 512;
        public const float BUTTON_WIDTH = 256;
        public const float BUTTON_HEIGHT = 120;
        public const float BUTTON_FONT_SIZE = 40;
        public const float COLOR_PICKER_BUTTON_SIZE = 70;
    }

    /// <summary>The modal message windows; sizes in units.</summary>
    public static class ServerMessage
    {
        /// <summary>This game's id in the server's list of promoted apps.</summary>
        public const int APP_ID = 9;
        public const int MARGIN = 40;
        public const int WINDOW_WIDTH = 900;
        public const int WINDOW_HEIGHT = 900;
        public const int TITLE_FONT_SIZE = 50;
        public const int TEXT_FONT_SIZE = 40;
        public const int BUTTON_WIDTH = 425;
        public const int BUTTON_HEIGHT = 120;
        public const int BUTTON_FONT_SIZE = 40;
        public const int TEXTURE_SIZE = 140;
        public const int APP_SECTION_HEIGHT = 170;
    }
}
