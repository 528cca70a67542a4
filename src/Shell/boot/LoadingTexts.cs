namespace Shell;

/// <summary>
/// The loading screen's texts in twelve languages: title, tip, the retry prompt's error text, and
/// the prompt's text when the device's storage is full or not writable (index 3), which asks the
/// person to free space rather than to check the network.
/// Keys are matched as prefixes in this order, so the order matters. Some spaces are no-break
/// spaces (U+00A0) on purpose: they keep words together where the line would otherwise break badly.
/// </summary>
internal static class LoadingTexts
{
    /// <summary>Makes the table, in its order (a new list per loading screen, as each owns its own).</summary>
    public static List<KeyValuePair<string, string[]>> Create() =>
    [
        new("en_", ["Loading", "Headphone Recommended", "Failed to obtain the latest version\nPlease check your network status and try again", "Not enough storage space to save the game data\nPlease free some space on your device and try again"]),
        new("pt_", ["Carregando", "Fone de ouvido recomendado", "Falha ao obter a versão mais recente\nVerifique o status da sua rede e tente novamente", "Espaço de armazenamento insuficiente para salvar os dados do jogo\nLibere espaço no seu dispositivo e tente novamente"]),
        new("es_", ["Cargando", "Se recomienda jugar con auriculares", "No se pudo obtener la última versión\nComprueba el estado de tu red e inténtalo de nuevo", "No hay espacio suficiente para guardar los datos del juego\nLibera espacio en tu dispositivo e inténtalo de nuevo"]),
        new("de_", ["Wird geladen", "Kopfhörer Empfohlen", "Fehler beim Abrufen der neuesten Version\nBitte überprüfen Sie das Netzwerk und versuchen Sie es erneut", "Nicht genügend Speicherplatz für die Spieldaten\nBitte geben Sie Speicher auf Ihrem Gerät frei und versuchen Sie es erneut"]),
        new("zh_cn", ["加载中", "推荐使用耳机", "获取最新版本失败\n请检查您的网络状态然后重试", "存储空间不足，无法保存游戏数据\n请释放设备空间然后重试"]),
        new("zh_xx", ["加載中", "推薦使用耳機", "獲取最新版本失敗\n請檢查網路狀態然后重試", "儲存空間不足，無法保存遊戲資料\n請釋放裝置空間然后重試"]),
        new("id_", ["Pemuatan", "Headphone\u00A0Direkomendasikan", "Gagal\u00A0memperoleh\u00A0versi\u00A0terbaru\nHarap\u00A0periksa\u00A0status\u00A0jaringan Anda\u00A0dan\u00A0coba\u00A0lagi", "Ruang\u00A0penyimpanan\u00A0tidak\u00A0cukup\u00A0untuk\u00A0data\u00A0game\nHarap\u00A0kosongkan\u00A0ruang\u00A0di\u00A0perangkat Anda\u00A0dan\u00A0coba\u00A0lagi"]),
        new("ru_", ["Загрузка", "Рекомендуются наушники", "Не удалось получить последнюю версию\nПожалуйста, проверьте статус своей сети и попробуйте еще раз", "Недостаточно места для сохранения данных игры\nОсвободите место на устройстве и попробуйте еще раз"]),
        new("it_", ["Caricamento", "Cuffie consigliate", "Impossibile ottenere l'ultima versione\nVerifica\u00A0lo\u00A0stato\u00A0della\u00A0rete\u00A0e\u00A0riprova", "Spazio di archiviazione insufficiente per i dati del gioco\nLibera\u00A0spazio\u00A0sul\u00A0dispositivo\u00A0e\u00A0riprova"]),
        new("fr_", ["Chargement", "Casque recommandé", "Impossible d'obtenir la dernière version\nVeuillez vérifier l'état de votre réseau et réessayer", "Espace de stockage insuffisant pour enregistrer les données du jeu\nVeuillez libérer de l'espace sur votre appareil et réessayer"]),
        new("fil_", ["Naglo-load", "Inirerekomenda ang Headphone", "Nabigong makuha ang pinakabagong bersyon\nMangyaring\u00A0tingnan\u00A0ang\u00A0katayuan\u00A0ng\u00A0iyong\u00A0network\u00A0at\u00A0subukan\u00A0muli", "Kulang ang espasyo para i-save ang data ng laro\nMangyaring\u00A0magbakante\u00A0ng\u00A0espasyo\u00A0sa\u00A0iyong\u00A0device\u00A0at\u00A0subukan\u00A0muli"]),
        new("ms_", ["Memuatkan", "Fon Kepala\u00A0Disyorkan", "Gagal\u00A0mendapatkan\u00A0versi\u00A0terkini\nSila\u00A0semak\u00A0status\u00A0rangkaian\u00A0anda\u00A0dan\u00A0cuba\u00A0sekali lagi", "Ruang\u00A0storan\u00A0tidak\u00A0mencukupi\u00A0untuk\u00A0data\u00A0permainan\nSila\u00A0kosongkan\u00A0ruang\u00A0pada\u00A0peranti\u00A0anda\u00A0dan\u00A0cuba\u00A0sekali lagi"]),
    ];
}
