#!/usr/bin/env python3
"""Writes src/App/Data/localization.tsv: every text key of the game in English, Russian, German, Spanish
and French. One row per key, a tab between columns, the first row names the languages.
Placeholders (%LEVEL%, {0} ...) are filled in by the game and must stay as they are.

    python3 tools/make_texts.py
"""
import os

LANGS = ["en", "ru", "de", "es", "fr"]

T = {
    # Start-up stages
    "LOADING_CONNECTION": ["Connecting…", "Подключение…", "Verbindung wird hergestellt…", "Conectando…", "Connexion…"],
    "LOADING_CONNECTION_SUCCEDED": ["Connected!", "Подключено!", "Verbunden!", "¡Conectado!", "Connecté !"],
    "LOADING_CONNECTION_FAILED": ["Connection failed", "Не удалось подключиться", "Verbindung fehlgeschlagen", "Error de conexión", "Échec de la connexion"],
    "LOADING_LOGIN": ["Signing in…", "Вход в игру…", "Anmeldung…", "Iniciando sesión…", "Connexion au compte…"],
    "LOADING_RESOURCES": ["Loading the map", "Загрузка карты", "Karte wird geladen", "Cargando el mapa", "Chargement de la carte"],
    "LOADING_SCENE": ["Loading…", "Загрузка…", "Wird geladen…", "Cargando…", "Chargement…"],
    # Countdowns
    "DAYS": ["d", "д", "T", "d", "j"],
    "HOURS": ["h", "ч", "Std.", "h", "h"],
    "TIME_DAYS_1": ["day", "день", "Tag", "día", "jour"],
    "TIME_DAYS_2": ["days", "дня", "Tage", "días", "jours"],
    "TIME_DAYS_3": ["days", "дней", "Tage", "días", "jours"],
    "TIME_HOURS_1": ["hour", "час", "Stunde", "hora", "heure"],
    "TIME_HOURS_2": ["hours", "часа", "Stunden", "horas", "heures"],
    "TIME_HOURS_3": ["hours", "часов", "Stunden", "horas", "heures"],
    # Account choice, coins
    "SELECT_ACCOUNT_WINDOW_TEXT": [
        "Another game was found: %USERNAME%, level %LEVEL%. Load that game?",
        "Найдена другая игра: %USERNAME%, уровень %LEVEL%. Загрузить её?",
        "Ein anderer Spielstand wurde gefunden: %USERNAME%, Level %LEVEL%. Diesen Spielstand laden?",
        "Se encontró otra partida: %USERNAME%, nivel %LEVEL%. ¿Cargar esa partida?",
        "Une autre partie a été trouvée : %USERNAME%, niveau %LEVEL%. Charger cette partie ?"],
    "NEED_MONEY_TOPLAY": ["Not enough coins to play", "Не хватает монет для игры", "Nicht genug Münzen zum Spielen", "No tienes monedas suficientes para jugar", "Pas assez de pièces pour jouer"],
    "NEED_MONEY_TOBUYHINT": ["Not enough coins for a hint", "Не хватает монет на подсказку", "Nicht genug Münzen für einen Tipp", "No tienes monedas suficientes para una pista", "Pas assez de pièces pour un indice"],
    # Player level
    "EXPO_POPUP_LINE1": ["You are on level %LEVEL%", "Ваш уровень: %LEVEL%", "Du bist auf Level %LEVEL%", "Estás en el nivel %LEVEL%", "Vous êtes au niveau %LEVEL%"],
    "EXPO_POPUP_LINE2": ["%EXP_TO_LEVEL_UP% XP to the next level", "До следующего уровня: %EXP_TO_LEVEL_UP% XP", "Noch %EXP_TO_LEVEL_UP% EP bis zum nächsten Level", "%EXP_TO_LEVEL_UP% XP para el siguiente nivel", "%EXP_TO_LEVEL_UP% XP avant le niveau suivant"],
    "EXPO_POPUP_LINE3": ["Experience: %CUR_EXP% / %EXP_TO_LEVEL%", "Опыт: %CUR_EXP% / %EXP_TO_LEVEL%", "Erfahrung: %CUR_EXP% / %EXP_TO_LEVEL%", "Experiencia: %CUR_EXP% / %EXP_TO_LEVEL%", "Expérience : %CUR_EXP% / %EXP_TO_LEVEL%"],
    "EXPO_POPUP_LINE4": ["Next level reward: %REWARD%", "Награда за новый уровень: %REWARD%", "Belohnung fürs nächste Level: %REWARD%", "Recompensa del siguiente nivel: %REWARD%", "Récompense du niveau suivant : %REWARD%"],
    # Piggy bank ({0} the coins it needs, {1} its title)
    "MONEYBOX_OPEN_NOTE": ["{1}: opens at {0} coins!", "{1}: откроется, когда накопится {0} монет!", "{1}: öffnet sich ab {0} Münzen!", "{1}: se abre al reunir {0} monedas.", "{1} : s'ouvre dès {0} pièces !"],
    "MONEYBOX_LAST_CHANCE": ["Last chance!", "Последний шанс!", "Letzte Chance!", "¡Última oportunidad!", "Dernière chance !"],
    "MONEYBOX_TITLE_0": ["Piggy bank", "Копилка", "Sparschwein", "Hucha", "Tirelire"],
    "MONEYBOX_TITLE_1": ["Treasure pot", "Горшочек с сокровищами", "Schatztopf", "Olla del tesoro", "Pot au trésor"],
    "MONEYBOX_TITLE_2": ["Golden chest", "Золотой сундук", "Goldene Truhe", "Cofre dorado", "Coffre doré"],
    "MONEYBOX_TITLE_3": ["Royal vault", "Королевская казна", "Königlicher Tresor", "Cámara real", "Trésor royal"],
    # Rounds
    "BRIEFING_COUNTDOWN": ["Starting in", "Начало через", "Start in", "Empieza en", "Début dans"],
    "RESULTS_TITLE": ["Round", "Раунд", "Runde", "Ronda", "Manche"],
    "RESULTS_BONUS": ["Bonus", "Бонус", "Bonus", "Bonificación", "Bonus"],
    # Misclicks, hints and leaving a game
    "MISS_WARNING_TITLE": ["Careful!", "Осторожно!", "Vorsicht!", "¡Cuidado!", "Attention !"],
    "MISS_WARNING_TEXT": ["Too many misses. Warnings left:", "Слишком много промахов. Осталось предупреждений:", "Zu viele Fehlklicks. Verbleibende Warnungen:", "Demasiados fallos. Avisos restantes:", "Trop d'erreurs. Avertissements restants :"],
    "MISS_PENALTY_TITLE": ["Penalty", "Штраф", "Strafe", "Penalización", "Pénalité"],
    "MISS_PENALTY_TEXT": ["Too many misclicks! Pay to keep playing.", "Слишком много промахов! Заплатите, чтобы играть дальше.", "Zu viele Fehlklicks! Bezahle, um weiterzuspielen.", "¡Demasiados fallos! Paga para seguir jugando.", "Trop d'erreurs ! Payez pour continuer."],
    "HINT_BUTTON": ["Hint", "Подсказка", "Tipp", "Pista", "Indice"],
    "GAME_LEAVE": ["Leave", "Выйти", "Verlassen", "Salir", "Quitter"],
    "GAME_GO_ON": ["Play on", "Продолжить", "Weiterspielen", "Seguir", "Continuer"],
    "EXIT_TITLE": ["Leave the game?", "Покинуть игру?", "Spiel verlassen?", "¿Salir de la partida?", "Quitter la partie ?"],
    "EXIT_TEXT": ["Your points in this game:", "Ваши очки в этой игре:", "Deine Punkte in diesem Spiel:", "Tus puntos en esta partida:", "Vos points dans cette partie :"],
    "EXIT_WARNING": ["If you leave now, the game is lost.", "Если выйти сейчас, игра будет проиграна.", "Wenn du jetzt gehst, ist das Spiel verloren.", "Si sales ahora, pierdes la partida.", "Si vous quittez maintenant, la partie est perdue."],
    # The match windows' captions
    "RESULTS_HIT": ["Found", "Найдено", "Gefunden", "Halladas", "Trouvées"],
    "RESULTS_FIRST": ["First", "Первым", "Erster", "Primero", "Premier"],
    "RESULTS_IMAGE": ["Picture", "Картинка", "Bild", "Imagen", "Image"],
    "RESULTS_ROUND": ["Round", "Раунд", "Runde", "Ronda", "Manche"],
    "RESULTS_TOTAL": ["Total", "Всего", "Gesamt", "Total", "Total"],
    "GAME_WON_TITLE": ["You won!", "Победа!", "Gewonnen!", "¡Has ganado!", "Victoire !"],
    "GAME_LOST_TITLE": ["Game over", "Игра окончена", "Spiel vorbei", "Fin de la partida", "Partie terminée"],
    "GAME_RESULT_ROUND": ["Round {0}", "Раунд {0}", "Runde {0}", "Ronda {0}", "Manche {0}"],
    "GAME_RESULT_PLAY": ["Play on", "Играть ещё", "Weiterspielen", "Seguir jugando", "Rejouer"],
    "GAME_RESULT_CLOSE": ["Close", "Закрыть", "Schließen", "Cerrar", "Fermer"],
    "LOSE_WARNING_TEXT": ["Hurry up! An opponent is ahead", "Скорее! Соперник впереди", "Beeil dich! Ein Gegner liegt vorn", "¡Date prisa! Un rival va por delante", "Vite ! Un adversaire vous devance"],
    # Tournaments and battle royale
    "TOURNAMENT_WIN_SCORE": ["Score: %SCORE%", "Очки: %SCORE%", "Punkte: %SCORE%", "Puntos: %SCORE%", "Score : %SCORE%"],
    "TOURNAMENT_WIN_PRIZE": ["Prize: %REWARD%", "Приз: %REWARD%", "Preis: %REWARD%", "Premio: %REWARD%", "Prix : %REWARD%"],
    "TOURNAMENT_RESULTS_USER": ["Your result", "Ваш результат", "Dein Ergebnis", "Tu resultado", "Votre résultat"],
    "TOURNAMENT_RESULTS_NO_USER": ["You did not play in this tournament", "Вы не участвовали в этом турнире", "Du hast an diesem Turnier nicht teilgenommen", "No participaste en este torneo", "Vous n'avez pas joué ce tournoi"],
    "BATTLE_ROYAL_REWARD_DESCRIPTION": ["Reward for place %PLACE%", "Награда за %PLACE%-е место", "Belohnung für Platz %PLACE%", "Recompensa por el puesto %PLACE%", "Récompense pour la place %PLACE%"],
    "FAME_HALL_PLACE": ["Place %LEVEL%", "Место %LEVEL%", "Platz %LEVEL%", "Puesto %LEVEL%", "Place %LEVEL%"],
    # Lobby map (the episode number must stay the second word)
    "MAIN_EPISODE_NUMBER": ["Episode %NUMBER%", "Эпизод %NUMBER%", "Episode %NUMBER%", "Episodio %NUMBER%", "Épisode %NUMBER%"],
    "PERFECT_LEVEL": ["Get 3 stars on level %LEVEL%", "Получите 3 звезды на уровне %LEVEL%", "Hol dir 3 Sterne in Level %LEVEL%", "Consigue 3 estrellas en el nivel %LEVEL%", "Obtenez 3 étoiles au niveau %LEVEL%"],
    "BUTTON_LOCKED": ["Opens at level %LEVEL%", "Откроется на уровне %LEVEL%", "Ab Level %LEVEL%", "Se abre en el nivel %LEVEL%", "Dès le niveau %LEVEL%"],
    "BTN_RECEIVE": ["Collect", "Забрать", "Abholen", "Recoger", "Récupérer"],
    # Chests and keys (an episode number follows SUBTITLE1 and SUBTITLE4; {0} is the stars still needed)
    "KEYHOLDER_WINDOW_SUBTITLE1": ["Open the gate to episode", "Откройте врата эпизода", "Öffne das Tor zu Episode", "Abre la puerta del episodio", "Ouvrez la porte de l'épisode"],
    "KEYHOLDER_WINDOW_SUBTITLE2": ["Collect {0} more stars to open the gate", "Чтобы открыть врата, нужно ещё звёзд: {0}", "Sammle noch {0} Sterne, um das Tor zu öffnen", "Consigue {0} estrellas más para abrir la puerta", "Encore {0} étoiles pour ouvrir la porte"],
    "KEYHOLDER_WINDOW_SUBTITLE4": ["Not enough keys for episode", "Не хватает ключей для эпизода", "Nicht genug Schlüssel für Episode", "Faltan llaves para el episodio", "Pas assez de clés pour l'épisode"],
    "MYSTIC_CHEST_WINDOW_NOTE": ["Collect keys in the rounds to open the mystic chest", "Собирайте ключи в раундах, чтобы открыть волшебный сундук", "Sammle in den Runden Schlüssel, um die magische Truhe zu öffnen", "Reúne llaves en las rondas para abrir el cofre místico", "Récoltez des clés pendant les manches pour ouvrir le coffre mystique"],
    "MYSTIC_CHEST_WINDOW_NOTE_COUNTDOWN": ["Hurry! The chest is gone when the time runs out", "Спешите! Когда время выйдет, сундук исчезнет", "Beeil dich! Wenn die Zeit abläuft, ist die Truhe weg", "¡Date prisa! El cofre desaparece cuando se acaba el tiempo", "Vite ! Le coffre disparaît à la fin du temps imparti"],
    "WINNER_CHEST_WINDOW_NOTE": ["Win rounds to fill the winner's chest", "Побеждайте в раундах, чтобы наполнить сундук победителя", "Gewinne Runden, um die Siegertruhe zu füllen", "Gana rondas para llenar el cofre del ganador", "Gagnez des manches pour remplir le coffre du vainqueur"],
    "WINNER_CHEST_WINDOW_NOTE_REPLAY": ["Replay levels and win to fill the winner's chest", "Переигрывайте уровни и побеждайте, чтобы наполнить сундук победителя", "Spiele Level erneut und gewinne, um die Siegertruhe zu füllen", "Repite niveles y gana para llenar el cofre del ganador", "Rejouez des niveaux et gagnez pour remplir le coffre du vainqueur"],
    # Housing
    "HOUSING_LOCKED_ITEM_NOTE": ["Reach level %LEVEL% to unlock", "Откроется на уровне %LEVEL%", "Ab Level %LEVEL% verfügbar", "Se desbloquea en el nivel %LEVEL%", "Se débloque au niveau %LEVEL%"],
    "HOUSING_LOCATION_LOCK_LEVEL": ["Level %LEVEL%", "Уровень %LEVEL%", "Level %LEVEL%", "Nivel %LEVEL%", "Niveau %LEVEL%"],
    # Collections
    "COLLECTION": ["Collection", "Коллекция", "Sammlung", "Colección", "Collection"],
    "COLLECTION_NONAME": ["No title", "Без титула", "Kein Titel", "Sin título", "Sans titre"],
    "COLLECTIONS_PRIZE_TEXT": ["Prize", "Приз", "Preis", "Premio", "Prix"],
    "COLLECTION_INFO_1": ["Find this collection's items in the rounds", "Ищите предметы этой коллекции в раундах", "Finde die Gegenstände dieser Sammlung in den Runden", "Encuentra los objetos de esta colección en las rondas", "Trouvez les objets de cette collection pendant les manches"],
    "COLLECTION_INFO_2": ["Items to find: %AMOUNT%", "Осталось найти: %AMOUNT%", "Noch zu finden: %AMOUNT%", "Objetos por encontrar: %AMOUNT%", "Objets à trouver : %AMOUNT%"],
    "COLLECTION_INFO_3": ["Reward:", "Награда:", "Belohnung:", "Recompensa:", "Récompense :"],
    "COLLECTION_COMPLETE": ["Collection complete!", "Коллекция собрана!", "Sammlung komplett!", "¡Colección completa!", "Collection complète !"],
    "COLLECTION_CLOSED": ["Complete the previous collection to open this one", "Соберите предыдущую коллекцию, чтобы открыть эту", "Vervollständige die vorige Sammlung, um diese zu öffnen", "Completa la colección anterior para abrir esta", "Terminez la collection précédente pour ouvrir celle-ci"],
    # Daily tasks
    "TASKS_WINDOW_DAY": ["Day %DAY%", "День %DAY%", "Tag %DAY%", "Día %DAY%", "Jour %DAY%"],
    # App-level popups
    "POPUP_CONNECTION_PROBLEM": ["Connection problems. Reconnecting…", "Проблемы со связью. Переподключение…", "Verbindungsprobleme. Neuer Versuch…", "Problemas de conexión. Reconectando…", "Problème de connexion. Reconnexion…"],
    "POPUP_DISCONNECT_TITLE": ["Connection lost", "Связь потеряна", "Verbindung getrennt", "Conexión perdida", "Connexion perdue"],
    "POPUP_DISCONNECT_TEXT": ["Check your internet connection and try again.", "Проверьте подключение к интернету и попробуйте снова.", "Prüfe deine Internetverbindung und versuche es erneut.", "Comprueba tu conexión a internet e inténtalo de nuevo.", "Vérifiez votre connexion Internet et réessayez."],
    "POPUP_DISCONNECT_BUTTON": ["Reconnect", "Подключиться", "Verbinden", "Reconectar", "Reconnecter"],
    "POPUP_NEW_VERSION_TITLE": ["New version", "Новая версия", "Neue Version", "Nueva versión", "Nouvelle version"],
    "POPUP_NEW_VERSION_TEXT": ["A new version of the game is out. Update to keep playing!", "Вышла новая версия игры. Обновите её, чтобы играть дальше!", "Eine neue Version des Spiels ist da. Aktualisiere, um weiterzuspielen!", "Hay una nueva versión del juego. ¡Actualiza para seguir jugando!", "Une nouvelle version du jeu est disponible. Mettez-la à jour pour continuer !"],
    "POPUP_NEW_VERSION_BUTTON": ["Update", "Обновить", "Aktualisieren", "Actualizar", "Mettre à jour"],
    # Notifications (%NAME% the player's name, %LEVEL% the level)
    "NOTIFICATIONS_TITLE_USER_BACK": ["We miss you!", "Мы скучаем!", "Wir vermissen dich!", "¡Te echamos de menos!", "Vous nous manquez !"],
    "NOTIFICATIONS_TITLE_DAILY_REWARD": ["Your daily reward is ready!", "Ежедневная награда ждёт!", "Deine tägliche Belohnung ist bereit!", "¡Tu recompensa diaria está lista!", "Votre récompense du jour est prête !"],
    "NOTIFICATIONS_USER_BACK_DAILY_REWARD": ["%NAME%, come and collect today's coins!", "%NAME%, заберите сегодняшние монеты!", "%NAME%, hol dir die Münzen von heute!", "%NAME%, ¡ven a recoger las monedas de hoy!", "%NAME%, venez récupérer les pièces du jour !"],
    "NOTIFICATIONS_USER_BACK_DAILY_REWARD_NONAME": ["Come and collect today's coins!", "Заберите сегодняшние монеты!", "Hol dir die Münzen von heute!", "¡Ven a recoger las monedas de hoy!", "Venez récupérer les pièces du jour !"],
    "NOTIFICATIONS_TITLE_PENALTY": ["You can play again!", "Можно снова играть!", "Du kannst wieder spielen!", "¡Ya puedes volver a jugar!", "Vous pouvez rejouer !"],
    "NOTIFICATIONS_USER_BACK_PENALTY": ["The break is over, %NAME%. The next round is waiting!", "Перерыв окончен, %NAME%. Следующий раунд ждёт!", "Die Pause ist vorbei, %NAME%. Die nächste Runde wartet!", "Se acabó el descanso, %NAME%. ¡La siguiente ronda te espera!", "La pause est finie, %NAME%. La prochaine manche vous attend !"],
    "NOTIFICATIONS_TITLE_RATE_US": ["Enjoying Wisp Revel?", "Нравится Wisp Revel?", "Gefällt dir Wisp Revel?", "¿Te gusta Wisp Revel?", "Vous aimez Wisp Revel ?"],
    "NOTIFICATIONS_RATE_US": ["Tell us what you think – rate the game!", "Расскажите, что думаете, – оцените игру!", "Sag uns deine Meinung – bewerte das Spiel!", "Cuéntanos qué te parece: ¡valora el juego!", "Dites-nous ce que vous en pensez : notez le jeu !"],
    "NOTIFICATIONS_TITLE_TOURNAMENT_SOON_END": ["The tournament ends soon!", "Турнир скоро закончится!", "Das Turnier endet bald!", "¡El torneo termina pronto!", "Le tournoi se termine bientôt !"],
    "NOTIFICATIONS_TOURNAMENT_SOON_END_NONAME": ["Only a few hours left to climb the leaderboard!", "Осталось всего несколько часов, чтобы подняться в рейтинге!", "Nur noch wenige Stunden, um in der Bestenliste aufzusteigen!", "¡Quedan pocas horas para subir en la clasificación!", "Plus que quelques heures pour grimper au classement !"],
    "NOTIFICATIONS_TITLE_TOURNAMENT_END": ["The tournament is over", "Турнир завершён", "Das Turnier ist vorbei", "El torneo ha terminado", "Le tournoi est terminé"],
    "NOTIFICATIONS_TOURNAMENT_END": ["See where you placed and collect your prize!", "Узнайте своё место и заберите приз!", "Sieh nach, welchen Platz du erreicht hast, und hol dir deinen Preis!", "¡Mira en qué puesto quedaste y recoge tu premio!", "Découvrez votre place et récupérez votre prix !"],
    "NOTIFICATIONS_USER_BACK_1": ["%NAME%, new differences are waiting for you!", "%NAME%, вас ждут новые отличия!", "%NAME%, neue Unterschiede warten auf dich!", "%NAME%, ¡te esperan nuevas diferencias!", "%NAME%, de nouvelles différences vous attendent !"],
    "NOTIFICATIONS_USER_BACK_2": ["%NAME%, your friends are playing right now – join them!", "%NAME%, ваши друзья уже играют – присоединяйтесь!", "%NAME%, deine Freunde spielen gerade – mach mit!", "%NAME%, tus amigos están jugando ahora: ¡únete!", "%NAME%, vos amis jouent en ce moment : rejoignez-les !"],
    "NOTIFICATIONS_USER_BACK_3": ["%NAME%, can you beat level %LEVEL% today?", "%NAME%, пройдёте уровень %LEVEL% сегодня?", "%NAME%, schaffst du heute Level %LEVEL%?", "%NAME%, ¿superarás hoy el nivel %LEVEL%?", "%NAME%, réussirez-vous le niveau %LEVEL% aujourd'hui ?"],
    "NOTIFICATIONS_USER_BACK_4": ["%NAME%, sharp eyes needed! Fresh pictures are here.", "%NAME%, нужен зоркий глаз! Новые картинки уже здесь.", "%NAME%, scharfe Augen gefragt! Neue Bilder sind da.", "%NAME%, ¡se necesita buena vista! Hay imágenes nuevas.", "%NAME%, ouvrez l'œil ! De nouvelles images sont arrivées."],
    "NOTIFICATIONS_USER_BACK_5": ["%NAME%, a treasure chest is waiting to be opened!", "%NAME%, сундук с сокровищами ждёт, когда его откроют!", "%NAME%, eine Schatztruhe wartet darauf, geöffnet zu werden!", "%NAME%, ¡un cofre del tesoro espera que lo abras!", "%NAME%, un coffre au trésor attend d'être ouvert !"],
    "NOTIFICATIONS_USER_BACK_6": ["%NAME%, the wisps miss you! Come back and play.", "%NAME%, огоньки скучают! Возвращайтесь в игру.", "%NAME%, die Irrlichter vermissen dich! Komm zurück und spiel.", "%NAME%, ¡los fuegos fatuos te echan de menos! Vuelve a jugar.", "%NAME%, les feux follets s'ennuient de vous ! Revenez jouer."],
    "NOTIFICATIONS_USER_BACK_7": ["%NAME%, collect stars and climb the leaderboard!", "%NAME%, собирайте звёзды и поднимайтесь в рейтинге!", "%NAME%, sammle Sterne und steig in der Bestenliste auf!", "%NAME%, ¡reúne estrellas y sube en la clasificación!", "%NAME%, récoltez des étoiles et grimpez au classement !"],
    "NOTIFICATIONS_USER_BACK_8": ["%NAME%, a quick round? It only takes a minute!", "%NAME%, быстрый раунд? Это всего минута!", "%NAME%, eine schnelle Runde? Dauert nur eine Minute!", "%NAME%, ¿una ronda rápida? ¡Solo es un minuto!", "%NAME%, une petite manche ? Ça ne prend qu'une minute !"],
    "NOTIFICATIONS_USER_BACK_1_NONAME": ["New differences are waiting for you!", "Вас ждут новые отличия!", "Neue Unterschiede warten auf dich!", "¡Te esperan nuevas diferencias!", "De nouvelles différences vous attendent !"],
    "NOTIFICATIONS_USER_BACK_3_NONAME": ["Can you beat level %LEVEL% today?", "Пройдёте уровень %LEVEL% сегодня?", "Schaffst du heute Level %LEVEL%?", "¿Superarás hoy el nivel %LEVEL%?", "Réussirez-vous le niveau %LEVEL% aujourd'hui ?"],
    "NOTIFICATIONS_USER_BACK_5_NONAME": ["A treasure chest is waiting to be opened!", "Сундук с сокровищами ждёт, когда его откроют!", "Eine Schatztruhe wartet darauf, geöffnet zu werden!", "¡Un cofre del tesoro espera que lo abras!", "Un coffre au trésor attend d'être ouvert !"],
    "NOTIFICATIONS_USER_BACK_6_NONAME": ["The wisps miss you! Come back and play.", "Огоньки скучают! Возвращайтесь в игру.", "Die Irrlichter vermissen dich! Komm zurück und spiel.", "¡Los fuegos fatuos te echan de menos! Vuelve a jugar.", "Les feux follets s'ennuient de vous ! Revenez jouer."],
}

COLLECTIONS = [
    ["Forest Friends", "Лесные друзья", "Waldfreunde", "Amigos del bosque", "Amis de la forêt"],
    ["Sweet Treats", "Сладости", "Süßigkeiten", "Dulces", "Douceurs"],
    ["Sea Shells", "Ракушки", "Muscheln", "Conchas marinas", "Coquillages"],
    ["Garden Flowers", "Садовые цветы", "Gartenblumen", "Flores del jardín", "Fleurs du jardin"],
    ["Starry Night", "Звёздная ночь", "Sternennacht", "Noche estrellada", "Nuit étoilée"],
    ["Toy Box", "Коробка игрушек", "Spielzeugkiste", "Caja de juguetes", "Coffre à jouets"],
    ["Tea Time", "Чаепитие", "Teezeit", "Hora del té", "L'heure du thé"],
    ["Autumn Leaves", "Осенние листья", "Herbstlaub", "Hojas de otoño", "Feuilles d'automne"],
    ["Winter Magic", "Зимнее волшебство", "Winterzauber", "Magia de invierno", "Magie d'hiver"],
    ["Butterflies", "Бабочки", "Schmetterlinge", "Mariposas", "Papillons"],
    ["Old Keys", "Старинные ключи", "Alte Schlüssel", "Llaves antiguas", "Vieilles clés"],
    ["Music Box", "Музыкальная шкатулка", "Spieluhr", "Caja de música", "Boîte à musique"],
    ["Gemstones", "Самоцветы", "Edelsteine", "Piedras preciosas", "Pierres précieuses"],
    ["Lanterns", "Фонарики", "Laternen", "Farolillos", "Lanternes"],
    ["Fairy Tales", "Сказки", "Märchen", "Cuentos de hadas", "Contes de fées"],
    ["Treasure Maps", "Карты сокровищ", "Schatzkarten", "Mapas del tesoro", "Cartes au trésor"],
    ["Sky Kites", "Воздушные змеи", "Drachen am Himmel", "Cometas", "Cerfs-volants"],
    ["Royal Crowns", "Королевские короны", "Königskronen", "Coronas reales", "Couronnes royales"],
]
for i, names in enumerate(COLLECTIONS, 1):
    T[f"COLLECTION_NAME_{i}"] = names

# The housing screen and its popups (%LEVEL% a house level, %POINTS% house points).
HOUSING = {
    "HOUSING_LEVEL": ["House level", "Уровень дома", "Hauslevel", "Nivel de la casa", "Niveau de la maison"],
    "HOUSING_MAP": ["Rooms", "Комнаты", "Räume", "Salas", "Pièces"],
    "HOUSING_MAP_TITLE": ["My house", "Мой дом", "Mein Haus", "Mi casa", "Ma maison"],
    "HOUSING_LOCATION_1": ["Living room", "Гостиная", "Wohnzimmer", "Salón", "Salon"],
    "HOUSING_LOCATION_2": ["Study", "Кабинет", "Arbeitszimmer", "Estudio", "Bureau"],
    "HOUSING_LOCATION_3": ["Bedroom", "Спальня", "Schlafzimmer", "Dormitorio", "Chambre"],
    "HOUSING_LOCATION_4": ["Garden room", "Зимний сад", "Wintergarten", "Invernadero", "Véranda"],
    "HOUSING_HERE": ["You're here", "Вы здесь", "Du bist hier", "Estás aquí", "Vous êtes ici"],
    "HOUSING_TUTORIAL_SLOTS": ["Tap a glowing spot to furnish it!", "Нажмите на место, чтобы обставить его!", "Tippe auf einen Platz, um ihn einzurichten!", "¡Toca un hueco para amueblarlo!", "Touchez un emplacement pour le meubler !"],
    "HOUSING_TUTORIAL_MAP": ["A new room is open: visit it!", "Открыта новая комната: загляните!", "Ein neuer Raum ist offen: schau hinein!", "¡Hay una sala nueva: visítala!", "Une nouvelle pièce est ouverte : visitez-la !"],
    "HOUSING_TUTORIAL_MAP0": ["More rooms open as your house grows", "Новые комнаты откроются, когда дом подрастёт", "Mit deinem Haus wachsen neue Räume", "Se abren más salas según crece tu casa", "D'autres pièces s'ouvrent quand la maison grandit"],
    "HOUSING_TUTORIAL_MAP1": ["Tap a room to go there", "Нажмите на комнату, чтобы перейти", "Tippe auf einen Raum, um hinzugehen", "Toca una sala para ir allí", "Touchez une pièce pour y aller"],
    "HOUSING_TUTORIAL_ITEM": ["Pick something for this spot", "Выберите вещь для этого места", "Wähle ein Stück für diesen Platz", "Elige una pieza para este hueco", "Choisissez un objet pour cet emplacement"],
    "HOUSING_TUTORIAL_CONFIRM": ["Buy it to make your house prettier!", "Купите, чтобы дом стал краше!", "Kauf es für ein schöneres Haus!", "¡Cómpralo para embellecer tu casa!", "Achetez-le pour embellir la maison !"],
    "HOUSING_SHOP_TITLE": ["Furnish", "Обстановка", "Einrichten", "Amueblar", "Meubler"],
    "HOUSING_PLACE": ["Place", "Поставить", "Aufstellen", "Colocar", "Placer"],
    "HOUSING_PLACED": ["In place", "На месте", "Steht", "Colocado", "En place"],
    "HOUSING_BEAUTY": ["Beauty", "Красота", "Schönheit", "Belleza", "Beauté"],
    "HOUSING_CONFIRM_TITLE": ["Buy this?", "Купить?", "Kaufen?", "¿Comprar?", "Acheter ?"],
    "HOUSING_BUY": ["Buy", "Купить", "Kaufen", "Comprar", "Acheter"],
    "HOUSING_LOCKED_TITLE": ["Locked", "Закрыто", "Gesperrt", "Bloqueado", "Verrouillé"],
    "HOUSING_CHEST_TITLE": ["House chest", "Сундук дома", "Haustruhe", "Cofre de la casa", "Coffre de la maison"],
    "HOUSING_CHEST_INFO": ["Every purchase fills the chest. Fill it for coins!", "Каждая покупка наполняет сундук. Наполните его и получите монеты!", "Jeder Kauf füllt die Truhe. Füll sie für Münzen!", "Cada compra llena el cofre. ¡Llénalo y gana monedas!", "Chaque achat remplit le coffre. Remplissez-le pour des pièces !"],
    "HOUSING_CHEST_TAKE": ["Take", "Забрать", "Nehmen", "Tomar", "Prendre"],
    "HOUSING_FREE_BILLS_TITLE": ["Free bills", "Бесплатные купюры", "Gratis-Scheine", "Billetes gratis", "Billets gratuits"],
    "HOUSING_FREE_BILLS_INFO": ["A free bill for your house every few hours", "Бесплатная купюра для дома каждые несколько часов", "Alle paar Stunden ein Gratis-Schein für dein Haus", "Un billete gratis para tu casa cada pocas horas", "Un billet gratuit pour la maison toutes les quelques heures"],
    "HOUSING_COLLECTED": ["Collected", "Получено", "Abgeholt", "Recogido", "Récupéré"],
    "HOUSING_OK": ["OK", "ОК", "OK", "OK", "OK"],
    "HOUSING_EXPO_POINTS": ["%POINTS% beauty points", "Очков красоты: %POINTS%", "%POINTS% Schönheitspunkte", "%POINTS% puntos de belleza", "%POINTS% points de beauté"],
    "HOUSING_EXPO_NEXT": ["of %POINTS% to the next level", "из %POINTS% до следующего уровня", "von %POINTS% bis zum nächsten Level", "de %POINTS% para el siguiente nivel", "sur %POINTS% pour le niveau suivant"],
    "HOUSING_UNLOCK_TITLE": ["Your house!", "Ваш дом!", "Dein Haus!", "¡Tu casa!", "Votre maison !"],
    "HOUSING_UNLOCK_TEXT": ["Win house money in games and furnish your own house!", "Выигрывайте деньги для дома в играх и обставляйте свой дом!", "Gewinne Hausgeld in Spielen und richte dein Haus ein!", "¡Gana dinero para la casa en las partidas y amuebla tu casa!", "Gagnez de l'argent en jouant et meublez votre maison !"],
    "HOUSING_NEW_SLOT_TEXT": ["A new spot is open in your house!", "В доме открылось новое место!", "In deinem Haus ist ein neuer Platz frei!", "¡Hay un hueco nuevo en tu casa!", "Un nouvel emplacement est ouvert !"],
}
T.update(HOUSING)

# The daily task items "TaskItemIcon1" to "TaskItemIcon90": the text's key is the item's name in upper case.
TASKS = [
    ["Find %AMOUNT% differences", "Найдите отличий: %AMOUNT%", "Finde %AMOUNT% Unterschiede", "Encuentra %AMOUNT% diferencias", "Trouvez %AMOUNT% différences"],
    ["Win %AMOUNT% rounds", "Выиграйте раундов: %AMOUNT%", "Gewinne %AMOUNT% Runden", "Gana %AMOUNT% rondas", "Gagnez %AMOUNT% manches"],
    ["Use %AMOUNT% hints", "Используйте подсказок: %AMOUNT%", "Nutze %AMOUNT% Tipps", "Usa %AMOUNT% pistas", "Utilisez %AMOUNT% indices"],
    ["Collect %AMOUNT% stars", "Соберите звёзд: %AMOUNT%", "Sammle %AMOUNT% Sterne", "Consigue %AMOUNT% estrellas", "Récoltez %AMOUNT% étoiles"],
    ["Play %AMOUNT% games", "Сыграйте игр: %AMOUNT%", "Spiele %AMOUNT% Partien", "Juega %AMOUNT% partidas", "Jouez %AMOUNT% parties"],
    ["Finish %AMOUNT% rounds without a miss", "Пройдите раундов без промахов: %AMOUNT%", "Beende %AMOUNT% Runden ohne Fehlklick", "Termina %AMOUNT% rondas sin fallar", "Terminez %AMOUNT% manches sans erreur"],
    ["Open %AMOUNT% chests", "Откройте сундуков: %AMOUNT%", "Öffne %AMOUNT% Truhen", "Abre %AMOUNT% cofres", "Ouvrez %AMOUNT% coffres"],
    ["Find %AMOUNT% differences in a row", "Найдите отличий подряд: %AMOUNT%", "Finde %AMOUNT% Unterschiede hintereinander", "Encuentra %AMOUNT% diferencias seguidas", "Trouvez %AMOUNT% différences d'affilée"],
    ["Play %AMOUNT% tournament games", "Сыграйте турнирных игр: %AMOUNT%", "Spiele %AMOUNT% Turnierpartien", "Juega %AMOUNT% partidas de torneo", "Jouez %AMOUNT% parties de tournoi"],
    ["Come first in %AMOUNT% rounds", "Займите первое место в раундах: %AMOUNT%", "Werde in %AMOUNT% Runden Erster", "Queda primero en %AMOUNT% rondas", "Finissez premier dans %AMOUNT% manches"],
]
for n in range(1, 91):
    T[f"TASKITEMICON{n}"] = TASKS[(n - 1) % len(TASKS)]

# shell
SHELL = {
    "RIZOZA_LOGIN_TITLE": ["Portal login", "Вход на портал", "Portal-Anmeldung", "Acceso al portal", "Connexion au portail"],
    "RIZOZA_LOGIN_TEXT": ["You are not signed in to the portal. Sign in on its login page; the game goes on by itself.", "Вы не вошли на портал. Войдите на странице входа — игра продолжится сама.", "Du bist nicht im Portal angemeldet. Melde dich auf der Anmeldeseite an; das Spiel geht von selbst weiter.", "No has iniciado sesión en el portal. Inicia sesión en su página; el juego seguirá solo.", "Vous n'êtes pas connecté au portail. Connectez-vous sur sa page ; le jeu reprendra tout seul."],
    "RIZOZA_LOGIN_BUTTON": ["Open login page", "Открыть вход", "Anmeldeseite öffnen", "Abrir inicio", "Ouvrir la page"],
}
T.update(SHELL)


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    path = os.path.join(root, "src", "App", "Data", "localization.tsv")
    lines = ["\t".join(["key"] + LANGS)]
    for key in sorted(T):
        texts = T[key]
        assert len(texts) == len(LANGS), key
        for t in texts:
            assert t and "\t" not in t and "\n" not in t, key
        lines.append("\t".join([key] + texts))
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines) + "\n")
    print(f"{len(T)} keys in {len(LANGS)} languages: {path}")


if __name__ == "__main__":
    main()
