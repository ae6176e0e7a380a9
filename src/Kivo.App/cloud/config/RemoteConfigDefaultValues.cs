/*
 * Supplies the fallback for each remote key by two routes. RemoteConfig looks a key up here when
 * the cloud holds no value for it, so its getters answer even with no cloud app connected.
 * RemoteConfigManager copies the whole map and hands it to the cloud just before it starts the
 * fetch. Both routes take their keys from GetKeyString, which keeps the map and the lookups in
 * step. The blog tags travel as one JSON string that nothing here parses, so a slip inside the
 * literal still compiles and reaches whoever reads RemoteConfig.BlogTags.
 */
namespace Kivo.App.cloud.config;

/// <summary>The built-in remote values, served until (and unless) the cloud's values are activated.</summary>
public static class RemoteConfigDefaultValues
{
    // The built-in tag list of the blog: five tags, each named in the 14 languages of the cloud texts.
    const string BlogTagsJson = """
        {
          "blog_tags": [
            {
              "id": "CAT_BREEDS",
              "displayName": {
                "de": "Katzenrassen",
                "en": "Cat Breeds",
                "es": "Razas de gatos",
                "fr": "Races de chats",
                "id": "Ras Kucing",
                "it": "Razze di gatti",
                "nl": "Kattenrassen",
                "pl": "Rasy kotów",
                "pt": "Raças de gatos",
                "ru": "Породы кошек",
                "th": "สายพันธุ์แมว",
                "tr": "Kedi Irkları",
                "uk": "Породи котів",
                "ja": "猫の品種"
              }
            },
            {
              "id": "CAT_BEHAVIOR",
              "displayName": {
                "de": "Katzenverhalten",
                "en": "Cat Behavior",
                "es": "Comportamiento felino",
                "fr": "Comportement félin",
                "id": "Perilaku Kucing",
                "it": "Comportamento felino",
                "nl": "Kattengedrag",
                "pl": "Zachowanie kotów",
                "pt": "Comportamento felino",
                "ru": "Поведение кошек",
                "th": "พฤติกรรมแมว",
                "tr": "Kedi Davranışı",
                "uk": "Поведінка котів",
                "ja": "猫の行動"
              }
            },
            {
              "id": "CAT_OF_THE_WEEK",
              "displayName": {
                "de": "Katze der Woche",
                "en": "Cat of the Week",
                "es": "Gato de la semana",
                "fr": "Chat de la semaine",
                "id": "Kucing Minggu Ini",
                "it": "Gatto della settimana",
                "nl": "Kat van de week",
                "pl": "Kot tygodnia",
                "pt": "Gato da semana",
                "ru": "Кот недели",
                "th": "แมวประจำสัปดาห์",
                "tr": "Haftanın Kedisi",
                "uk": "Кіт тижня",
                "ja": "今週の猫"
              }
            },
            {
              "id": "CAT_CARE",
              "displayName": {
                "de": "Katzenpflege",
                "en": "Cat Care",
                "es": "Cuidado del gato",
                "fr": "Soins des chats",
                "id": "Perawatan Kucing",
                "it": "Cura del gatto",
                "nl": "Kattenverzorging",
                "pl": "Opieka nad kotem",
                "pt": "Cuidados com gatos",
                "ru": "Уход за кошкой",
                "th": "การดูแลแมว",
                "tr": "Kedi Bakımı",
                "uk": "Догляд за котом",
                "ja": "猫のケア"
              }
            },
            {
              "id": "FUN_&_GAMES",
              "displayName": {
                "de": "Spiel & Spaß",
                "en": "Fun & Games",
                "es": "Diversión y juegos",
                "fr": "Jeux et divertissements",
                "id": "Permainan & Hiburan",
                "it": "Giochi e divertimento",
                "nl": "Spel & plezier",
                "pl": "Zabawa i gry",
                "pt": "Diversão e jogos",
                "ru": "Игры и развлечения",
                "th": "สนุกและเกม",
                "tr": "Eğlence ve Oyunlar",
                "uk": "Ігри та розваги",
                "ja": "遊びとゲーム"
              }
            }
          ]
        }
        """;

    /// <summary>
    /// Stays null until DefaultValues is first read; the map built then is kept and returned on
    /// later reads. The runtime type of an entry matters, because RemoteConfig tests it by pattern:
    /// GetInt for InterstitialCounterOnExit finds the int 3 and returns 3, but an entry of 3L would
    /// fail the "is int" test and give 0, and a bool stored as the text "true" would read as false.
    /// The entries are set through the indexer, so two members sharing one key string would not
    /// throw; the later value would silently replace the earlier one.
    /// </summary>
    static Dictionary<string, object>? defaultValues;

    /// <summary>Key to default (a string, a bool or a 32-bit integer), one entry per key in the order of <see cref="RemoteConfigType"/>.</summary>
    public static IReadOnlyDictionary<string, object> DefaultValues => defaultValues ??= new Dictionary<string, object>
    {
        [RemoteConfigType.BlogTags.GetKeyString()] = BlogTagsJson,
        [RemoteConfigType.IsSeasonActive.GetKeyString()] = false,
        [RemoteConfigType.ShowInterstitialOnStart.GetKeyString()] = true,
        [RemoteConfigType.ShowInterstitialOnExit.GetKeyString()] = false,
        [RemoteConfigType.InterstitialCounterOnStart.GetKeyString()] = 1,
        [RemoteConfigType.InterstitialCounterOnExit.GetKeyString()] = 3,
        [RemoteConfigType.MultiCatEnabled.GetKeyString()] = true,
    };
}
