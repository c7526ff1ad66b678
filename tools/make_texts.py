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
    "MINUTES": ["m", "м", "Min.", "min", "min"],
    "SECONDS": ["s", "с", "Sek.", "s", "s"],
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
    # The round briefing's captions
    "BRIEFING_LEVEL": ["LEVEL", "УРОВЕНЬ", "LEVEL", "NIVEL", "NIVEAU"],
    "BRIEFING_DIFFERENCES": ["Differences", "Отличия", "Unterschiede", "Diferencias", "Différences"],
    "BRIEFING_PICTURES": ["Pictures", "Картинки", "Bilder", "Imágenes", "Images"],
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
    "RESULTS_LEVEL": ["Level", "Уровень", "Level", "Nivel", "Niveau"],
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
    # The weekly tournament panel, its rules and last week's result (the prizes are the weekly board's)
    "WEEKLY_TITLE": ["WEEKLY TOURNAMENT", "ТУРНИР НЕДЕЛИ", "WOCHENTURNIER", "TORNEO SEMANAL", "TOURNOI DE LA SEMAINE"],
    "WEEKLY_LAST_WINNERS": ["Last week's winners", "Победители прошлой недели", "Sieger der Vorwoche", "Ganadores de la semana pasada", "Gagnants de la semaine passée"],
    "WEEKLY_MY_PLACE": ["My place", "Моё место", "Mein Platz", "Mi puesto", "Ma place"],
    "WEEKLY_RULES_TEXT": [
        "Every game you play this week earns experience. The more you earn, the higher you climb.<br><br>Prizes when the week ends:<br>1st 1000 · 2nd 750 · 3rd 500<br>4th–10th 250 · 11th–100th 50",
        "Каждая игра на этой неделе приносит опыт. Чем больше опыта, тем выше место.<br><br>Призы в конце недели:<br>1-е 1000 · 2-е 750 · 3-е 500<br>4–10-е 250 · 11–100-е 50",
        "Jedes Spiel dieser Woche bringt Erfahrung. Je mehr du sammelst, desto höher steigst du.<br><br>Preise am Wochenende:<br>1. 1000 · 2. 750 · 3. 500<br>4.–10. 250 · 11.–100. 50",
        "Cada partida de esta semana da experiencia. Cuanta más ganes, más alto subirás.<br><br>Premios al final de la semana:<br>1.º 1000 · 2.º 750 · 3.º 500<br>4.º–10.º 250 · 11.º–100.º 50",
        "Chaque partie de la semaine rapporte de l'expérience. Plus vous en gagnez, plus vous montez.<br><br>Prix en fin de semaine :<br>1er 1000 · 2e 750 · 3e 500<br>4e–10e 250 · 11e–100e 50"],
    "TOURNAMENT_PRIZE_TITLE": ["TOURNAMENT", "ТУРНИР", "TURNIER", "TORNEO", "TOURNOI"],
    "LAST_WEEK_TITLE": ["LAST WEEK", "ПРОШЛАЯ НЕДЕЛЯ", "LETZTE WOCHE", "SEMANA PASADA", "SEMAINE PASSÉE"],
    "RULES_TITLE": ["RULES", "ПРАВИЛА", "REGELN", "REGLAS", "RÈGLES"],
    # The hall of fame
    "HALL_OF_FAME_TITLE": ["HALL OF FAME", "ЗАЛ СЛАВЫ", "RUHMESHALLE", "SALÓN DE LA FAMA", "TEMPLE DE LA RENOMMÉE"],
    "HALL_OF_FAME_BUTTON": ["Hall of fame", "Зал славы", "Ruhmeshalle", "Salón de la fama", "Temple de la renommée"],
    "HALL_OF_FAME_LOCKED": ["Complete every level with three stars to join the hall of fame!", "Пройдите все уровни на три звезды, чтобы попасть в зал славы!", "Schaffe jedes Level mit drei Sternen, um in die Ruhmeshalle zu kommen!", "¡Completa todos los niveles con tres estrellas para entrar en el salón de la fama!", "Terminez chaque niveau avec trois étoiles pour entrer au temple de la renommée !"],
    "HALL_OF_FAME_OPEN_TEXT": ["Every level has three stars: the hall of fame is open to you!", "Все уровни пройдены на три звезды: зал славы открыт для вас!", "Jedes Level hat drei Sterne: Die Ruhmeshalle steht dir offen!", "Todos los niveles tienen tres estrellas: ¡el salón de la fama te espera!", "Chaque niveau a trois étoiles : le temple de la renommée vous est ouvert !"],
    # The champion tournament
    "CHAMPION_TITLE": ["CHAMPION", "ЧЕМПИОН", "CHAMPION", "CAMPEÓN", "CHAMPION"],
    "CHAMPION_WAIT_TEXT": ["The next tournament starts soon.", "Следующий турнир скоро начнётся.", "Das nächste Turnier beginnt bald.", "El próximo torneo empieza pronto.", "Le prochain tournoi commence bientôt."],
    "CHAMPION_UNLOCK_TEXT": ["Win classic games to earn leaves. The most leaves when the tournament ends takes the biggest prize!", "Побеждайте в обычных играх и получайте листья. У кого больше листьев к концу турнира, тот получит главный приз!", "Gewinne klassische Spiele und sammle Blätter. Wer am Turnierende die meisten hat, bekommt den größten Preis!", "Gana partidas clásicas para conseguir hojas. ¡Quien tenga más hojas al final del torneo se lleva el mayor premio!", "Gagnez des parties classiques pour obtenir des feuilles. Le plus de feuilles à la fin du tournoi remporte le gros lot !"],
    "CHAMPION_LOCKED_TEXT": ["Opens at a higher level", "Откроется на более высоком уровне", "Öffnet auf einem höheren Level", "Se abre en un nivel más alto", "S'ouvre à un niveau plus élevé"],
    # The battle royale screen, its rules and prizes
    "ROYALE_TITLE": ["BATTLE ROYALE", "КОРОЛЕВСКАЯ БИТВА", "BATTLE ROYALE", "BATTLE ROYALE", "BATTLE ROYALE"],
    "ROYALE_SEASON": ["Season", "Сезон", "Saison", "Temporada", "Saison"],
    "ROYALE_RULES_BUTTON": ["Rules", "Правила", "Regeln", "Reglas", "Règles"],
    "ROYALE_PRIZE_BUTTON": ["Prize", "Приз", "Preis", "Premio", "Prix"],
    "ROYALE_BATTLE_BUTTON": ["Battle!", "В бой!", "Kämpfen!", "¡A luchar!", "Combat !"],
    "ROYALE_RULES_TEXT": ["Play in teams of two. Win a match to climb a level; keys wait at levels 1, 4 and 8 and the crown at the top. The best three of the season win a prize.", "Играйте в командах по двое. Победа поднимает на уровень выше; ключи ждут на уровнях 1, 4 и 8, а корона — на вершине. Трое лучших за сезон получают приз.", "Spielt in Zweierteams. Ein Sieg bringt ein Level höher; Schlüssel warten auf Level 1, 4 und 8, die Krone ganz oben. Die besten drei der Saison gewinnen einen Preis.", "Jugad en equipos de dos. Cada victoria sube un nivel; hay llaves en los niveles 1, 4 y 8 y la corona en la cima. Los tres mejores de la temporada ganan un premio.", "Jouez en équipes de deux. Chaque victoire fait monter d'un niveau ; des clés attendent aux niveaux 1, 4 et 8, la couronne au sommet. Les trois meilleurs de la saison gagnent un prix."],
    "ROYALE_UNLOCK_TEXT": ["Team up and climb to the crown!", "Объединяйтесь в команды и поднимайтесь к короне!", "Bildet Teams und klettert zur Krone!", "¡Forma equipo y sube hasta la corona!", "Faites équipe et grimpez jusqu'à la couronne !"],
    "ROYALE_TEAM_WINS": ["Your team wins!", "Ваша команда победила!", "Dein Team gewinnt!", "¡Tu equipo gana!", "Votre équipe gagne !"],
    "ROYALE_CROWN_TEXT": ["The crown is yours!", "Корона ваша!", "Die Krone gehört dir!", "¡La corona es tuya!", "La couronne est à vous !"],
    "ROYALE_CROWN_PRIZE": ["Crown prize", "Приз за корону", "Kronenpreis", "Premio de la corona", "Prix de la couronne"],
    "VERSUS": ["VS", "VS", "VS", "VS", "VS"],
    "PRIZE_TITLE": ["PRIZE", "ПРИЗ", "PREIS", "PREMIO", "PRIX"],
    # Lobby map (the episode number must stay the second word)
    "MAIN_EPISODE_NUMBER": ["Episode %NUMBER%", "Эпизод %NUMBER%", "Episode %NUMBER%", "Episodio %NUMBER%", "Épisode %NUMBER%"],
    "PERFECT_LEVEL": ["Get 3 stars on level %LEVEL%", "Получите 3 звезды на уровне %LEVEL%", "Hol dir 3 Sterne in Level %LEVEL%", "Consigue 3 estrellas en el nivel %LEVEL%", "Obtenez 3 étoiles au niveau %LEVEL%"],
    "BUTTON_LOCKED": ["Opens at level %LEVEL%", "Откроется на уровне %LEVEL%", "Ab Level %LEVEL%", "Se abre en el nivel %LEVEL%", "Dès le niveau %LEVEL%"],
    "BTN_RECEIVE": ["Collect", "Забрать", "Abholen", "Recoger", "Récupérer"],
    # The lobby's buttons and plates
    "LOBBY_PLAY": ["Play", "Играть", "Spielen", "Jugar", "Jouer"],
    "LOBBY_WEEKLY": ["Weekly", "Неделя", "Woche", "Semanal", "Semaine"],
    "LOBBY_COLLECTIONS": ["Collections", "Коллекции", "Sammlungen", "Colecciones", "Collections"],
    "LOBBY_TASKS": ["Tasks", "Задания", "Aufgaben", "Tareas", "Défis"],
    "LOBBY_EPISODE_DONE": ["Episode done", "Эпизод пройден", "Episode geschafft", "Episodio superado", "Épisode terminé"],
    "LOBBY_FIND": ["Find", "Найти", "Finden", "Buscar", "Trouver"],
    # Buttons shared by many windows
    "BUTTON_TAKE": ["Take", "Забрать", "Nehmen", "Tomar", "Prendre"],
    "BUTTON_OK": ["OK", "ОК", "OK", "OK", "OK"],
    "BUTTON_OPEN": ["Open", "Открыть", "Öffnen", "Abrir", "Ouvrir"],
    "BUTTON_GREAT": ["Great", "Отлично", "Super", "¡Genial!", "Super"],
    "BUTTON_LETS_GO": ["Let's go", "Вперёд", "Los geht's", "¡Vamos!", "C'est parti"],
    "BUTTON_REPLAY": ["Replay", "Переиграть", "Nochmal", "Repetir", "Rejouer"],
    # The level-up, perfection, portal and account windows
    "LEVELUP_TITLE": ["LEVEL UP!", "НОВЫЙ УРОВЕНЬ!", "LEVEL UP!", "¡SUBES DE NIVEL!", "NIVEAU SUPÉRIEUR !"],
    "LEVELUP_REWARD": ["Reward", "Награда", "Belohnung", "Recompensa", "Récompense"],
    "PERFECTION_TITLE": ["ALMOST PERFECT", "ПОЧТИ ИДЕАЛЬНО", "FAST PERFEKT", "CASI PERFECTO", "PRESQUE PARFAIT"],
    "PERFECTION_TEXT": ["Every level is done!<br>Collect all the stars to be perfect.", "Все уровни пройдены!<br>Соберите все звёзды, чтобы стать идеальным.", "Jedes Level ist geschafft!<br>Sammle alle Sterne, um perfekt zu sein.", "¡Todos los niveles superados!<br>Consigue todas las estrellas para ser perfecto.", "Tous les niveaux sont terminés !<br>Récoltez toutes les étoiles pour être parfait."],
    "SELECT_ACCOUNT_TITLE": ["ACCOUNT", "АККАУНТ", "KONTO", "CUENTA", "COMPTE"],
    "SELECT_ACCOUNT_LOAD": ["Load", "Загрузить", "Laden", "Cargar", "Charger"],
    "SELECT_ACCOUNT_STAY": ["Stay", "Остаться", "Bleiben", "Quedarse", "Rester"],
    "COMING_SOON_TITLE": ["COMING SOON", "СКОРО", "DEMNÄCHST", "MUY PRONTO", "BIENTÔT"],
    "COMING_SOON_TEXT": ["This is on its way!", "Уже в пути!", "Das kommt bald!", "¡Ya está en camino!", "C'est pour bientôt !"],
    # The chest windows' titles
    "EPISODE_CHEST_TITLE": ["EPISODE CHEST", "СУНДУК ЭПИЗОДА", "EPISODENTRUHE", "COFRE DEL EPISODIO", "COFFRE D'ÉPISODE"],
    "GOLDEN_CHEST_TITLE": ["GOLDEN CHEST", "ЗОЛОТОЙ СУНДУК", "GOLDENE TRUHE", "COFRE DORADO", "COFFRE DORÉ"],
    "MYSTIC_CHEST_TITLE": ["MYSTIC CHEST", "ВОЛШЕБНЫЙ СУНДУК", "MAGISCHE TRUHE", "COFRE MÍSTICO", "COFFRE MYSTIQUE"],
    "WINNER_CHEST_TITLE": ["WINNER CHEST", "СУНДУК ПОБЕДИТЕЛЯ", "SIEGERTRUHE", "COFRE DEL GANADOR", "COFFRE DU VAINQUEUR"],
    "KEYHOLDER_TITLE": ["KEY HOLDER", "КЛЮЧНИЦА", "SCHLÜSSELBRETT", "LLAVERO", "PORTE-CLÉS"],
    "CHEST_INFO_TEXT": ["Collect stars in this episode: 15, 25 and 40 stars open its three chests. Each chest holds coins and a key to the next episode's gate.", "Собирайте звёзды в этом эпизоде: 15, 25 и 40 звёзд открывают три его сундука. В каждом — монеты и ключ к вратам следующего эпизода.", "Sammle Sterne in dieser Episode: 15, 25 und 40 Sterne öffnen ihre drei Truhen. Jede Truhe enthält Münzen und einen Schlüssel zum Tor der nächsten Episode.", "Reúne estrellas en este episodio: 15, 25 y 40 estrellas abren sus tres cofres. Cada cofre trae monedas y una llave de la puerta del siguiente episodio.", "Récoltez des étoiles dans cet épisode : 15, 25 et 40 étoiles ouvrent ses trois coffres. Chaque coffre contient des pièces et une clé de la porte suivante."],
    "KEYHOLDER_NOTE": ["Open the chests of the episode to get its keys", "Открывайте сундуки эпизода, чтобы получить его ключи", "Öffne die Truhen der Episode, um ihre Schlüssel zu bekommen", "Abre los cofres del episodio para conseguir sus llaves", "Ouvrez les coffres de l'épisode pour obtenir ses clés"],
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
    "COLLECTIONS_TITLE": ["COLLECTIONS", "КОЛЛЕКЦИИ", "SAMMLUNGEN", "COLECCIONES", "COLLECTIONS"],
    "COLLECTIONS_LOCKED_TEXT": ["Collections open at level 8", "Коллекции откроются на уровне 8", "Sammlungen ab Level 8", "Colecciones en el nivel 8", "Collections au niveau 8"],
    "COLLECTIONS_UNLOCK_TEXT": ["Collections are open! Find hidden items in the pictures.", "Коллекции открыты! Ищите на картинках спрятанные предметы.", "Sammlungen sind offen! Finde versteckte Gegenstände in den Bildern.", "¡Las colecciones están abiertas! Busca objetos ocultos en las imágenes.", "Les collections sont ouvertes ! Trouvez les objets cachés dans les images."],
    "COLLECTION_TITLE_CHOICE": ["Title next to your name", "Титул рядом с именем", "Titel neben deinem Namen", "Título junto a tu nombre", "Titre près de ton nom"],
    "COLLECTION_CLOSED": ["Complete the previous collection to open this one", "Соберите предыдущую коллекцию, чтобы открыть эту", "Vervollständige die vorige Sammlung, um diese zu öffnen", "Completa la colección anterior para abrir esta", "Terminez la collection précédente pour ouvrir celle-ci"],
    # Daily tasks
    "TASKS_WINDOW_DAY": ["Day %DAY%", "День %DAY%", "Tag %DAY%", "Día %DAY%", "Jour %DAY%"],
    "TASKS_TITLE": ["DAILY TASKS", "ЗАДАНИЯ ДНЯ", "TAGESAUFGABEN", "TAREAS DIARIAS", "DÉFIS DU JOUR"],
    "TASKS_LOCKED_TEXT": ["Daily tasks open at level 5", "Задания дня откроются на уровне 5", "Tagesaufgaben ab Level 5", "Tareas diarias en el nivel 5", "Défis du jour au niveau 5"],
    "TASKS_UNLOCK_TEXT": ["Daily tasks are open! Find three items a day in classic games for coins.", "Задания дня открыты! Находите в обычных играх три предмета в день и получайте монеты.", "Tagesaufgaben sind offen! Finde täglich drei Gegenstände in klassischen Spielen für Münzen.", "¡Las tareas diarias están abiertas! Encuentra tres objetos al día en partidas clásicas y gana monedas.", "Les défis du jour sont ouverts ! Trouvez trois objets par jour en partie classique pour des pièces."],
    # The shop and its daily bonus
    "SHOP_TITLE": ["SHOP", "МАГАЗИН", "SHOP", "TIENDA", "BOUTIQUE"],
    "SHOP_MISSING_COINS": ["Missing coins:", "Не хватает монет:", "Fehlende Münzen:", "Faltan monedas:", "Pièces manquantes :"],
    "SHOP_DAILY_BONUS": ["Daily bonus", "Ежедневный бонус", "Tagesbonus", "Bono diario", "Bonus quotidien"],
    "SHOP_DAY": ["Day {0}", "День {0}", "Tag {0}", "Día {0}", "Jour {0}"],
    "SHOP_TAP_TO_COLLECT": ["Tap anywhere to collect!", "Нажмите, чтобы забрать!", "Tippe zum Abholen!", "¡Toca para recoger!", "Touche pour récupérer !"],
    "OFFER_TITLE": ["Special offer", "Спецпредложение", "Sonderangebot", "Oferta especial", "Offre spéciale"],
    # The offer, the lost game's time-out and the VIP window (coins cannot be bought here: the buttons stay off)
    "OFFER_BUY": ["Get it", "Получить", "Holen", "Conseguir", "Obtenir"],
    "CLOCK_TITLE": ["TIME OUT", "ПЕРЕРЫВ", "PAUSE", "DESCANSO", "PAUSE"],
    "CLOCK_TEXT": ["The next game starts in", "Следующая игра через", "Das nächste Spiel beginnt in", "La próxima partida empieza en", "La prochaine partie commence dans"],
    "CLOCK_PLAY_NOW": ["Play now", "Играть сейчас", "Jetzt spielen", "Jugar ya", "Jouer"],
    "CLOCK_VIP": ["VIP: no waiting", "VIP: без ожидания", "VIP: kein Warten", "VIP: sin esperas", "VIP : sans attente"],
    "VIP_TITLE": ["VIP", "VIP", "VIP", "VIP", "VIP"],
    "VIP_PERKS": ["No waiting after a lost game<br>A golden frame on your avatar", "Без ожидания после проигрыша<br>Золотая рамка аватара", "Kein Warten nach einem verlorenen Spiel<br>Ein goldener Rahmen um deinen Avatar", "Sin esperas tras perder una partida<br>Un marco dorado en tu avatar", "Pas d'attente après une défaite<br>Un cadre doré autour de votre avatar"],
    # The piggy bank window
    "PIGGY_TITLE": ["PIGGY BANK", "КОПИЛКА", "SPARSCHWEIN", "HUCHA", "TIRELIRE"],
    "PIGGY_SKIN_1": ["Pink piggy", "Розовая копилка", "Rosa Sparschwein", "Hucha rosa", "Tirelire rose"],
    "PIGGY_SKIN_2": ["Golden piggy", "Золотая копилка", "Goldenes Sparschwein", "Hucha dorada", "Tirelire dorée"],
    "PIGGY_SKIN_3": ["Blue piggy", "Синяя копилка", "Blaues Sparschwein", "Hucha azul", "Tirelire bleue"],
    "PIGGY_FULL": ["FULL!", "ПОЛНАЯ!", "VOLL!", "¡LLENA!", "PLEINE !"],
    "PIGGY_HELP_TITLE": ["HOW IT WORKS", "КАК ЭТО РАБОТАЕТ", "SO GEHT'S", "CÓMO FUNCIONA", "COMMENT ÇA MARCHE"],
    "PIGGY_HELP_TEXT": ["Win games to fill the piggy bank.<br>Open it once it holds enough coins.", "Побеждайте, чтобы наполнить копилку.<br>Откройте её, когда в ней хватит монет.", "Gewinne Spiele, um das Sparschwein zu füllen.<br>Öffne es, sobald genug Münzen drin sind.", "Gana partidas para llenar la hucha.<br>Ábrela cuando tenga monedas suficientes.", "Gagnez des parties pour remplir la tirelire.<br>Ouvrez-la quand elle contient assez de pièces."],
    # The settings and profile windows
    "SETTINGS_TITLE": ["SETTINGS", "НАСТРОЙКИ", "EINSTELLUNGEN", "AJUSTES", "PARAMÈTRES"],
    "SETTINGS_TAB": ["Settings", "Настройки", "Einstellungen", "Ajustes", "Paramètres"],
    "SETTINGS_MUSIC": ["Music", "Музыка", "Musik", "Música", "Musique"],
    "SETTINGS_SOUND": ["Sound", "Звук", "Ton", "Sonido", "Son"],
    "SETTINGS_VIBRATION": ["Vibration", "Вибрация", "Vibration", "Vibración", "Vibration"],
    "SETTINGS_NOTIFICATIONS": ["Notifications", "Уведомления", "Mitteilungen", "Avisos", "Notifications"],
    "SETTINGS_LANGUAGE": ["Language", "Язык", "Sprache", "Idioma", "Langue"],
    "SETTINGS_SIGN_IN": ["Sign in", "Войти", "Anmelden", "Iniciar sesión", "Se connecter"],
    "SETTINGS_SUPPORT": ["Support", "Поддержка", "Support", "Soporte", "Assistance"],
    "SETTINGS_PRIVACY": ["Privacy", "Приватность", "Datenschutz", "Privacidad", "Confidentialité"],
    "SETTINGS_TERMS": ["Terms", "Условия", "Bedingungen", "Condiciones", "Conditions"],
    "SETTINGS_SEND_LOG": ["Send log", "Отправить лог", "Log senden", "Enviar registro", "Envoyer log"],
    "SETTINGS_LOG_HINT": ["Hold to send the log", "Удерживайте для отправки", "Halten zum Senden", "Mantén para enviar", "Maintenir pour envoyer"],
    "SETTINGS_LOG_SENDING": ["Sending the log…", "Отправляем лог…", "Log wird gesendet…", "Enviando el registro…", "Envoi du log…"],
    "SETTINGS_LOG_SENT": ["Log sent. Thank you!", "Лог отправлен. Спасибо!", "Log gesendet. Danke!", "Registro enviado. ¡Gracias!", "Log envoyé. Merci !"],
    "SETTINGS_LOG_FAILED": ["The log could not be sent. Try again later.", "Не удалось отправить лог. Попробуйте позже.", "Das Log konnte nicht gesendet werden. Versuch es später noch einmal.", "No se pudo enviar el registro. Inténtalo más tarde.", "Le log n'a pas pu être envoyé. Réessayez plus tard."],
    "SETTINGS_NO_BROWSER": ["No web browser could be opened. The page is at %ADDRESS%", "Не удалось открыть браузер. Страница: %ADDRESS%", "Kein Browser ließ sich öffnen. Die Seite: %ADDRESS%", "No se pudo abrir un navegador. La página: %ADDRESS%", "Aucun navigateur n'a pu s'ouvrir. La page : %ADDRESS%"],
    "SETTINGS_NO_MAIL": ["No mail program could be opened. Write to %ADDRESS%", "Не удалось открыть почту. Пишите на %ADDRESS%", "Kein Mailprogramm ließ sich öffnen. Schreib an %ADDRESS%", "No se pudo abrir el correo. Escribe a %ADDRESS%", "Aucune messagerie n'a pu s'ouvrir. Écrivez à %ADDRESS%"],
    "PROFILE_TAB": ["Profile", "Профиль", "Profil", "Perfil", "Profil"],
    "PROFILE_NAME": ["Your name", "Ваше имя", "Dein Name", "Tu nombre", "Ton nom"],
    "PROFILE_AVATAR": ["Avatar", "Аватар", "Avatar", "Avatar", "Avatar"],
    "PROFILE_SAVE": ["Save", "Сохранить", "Speichern", "Guardar", "Enregistrer"],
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

# The daily task items "TaskItemIcon1" to "TaskItemIcon90": the text's key is the item's name in upper case. What
# counts is finding the pictured item in a classic game; item n is drawn as kind (n - 1) mod 34 of the content
# art's icon kinds (tools/ContentArt/Rewards/ItemArt.cs, IconKinds), so its text names that kind.
TASK_ITEMS = [
    ["the apple", "яблоко", "den Apfel", "la manzana", "la pomme"],
    ["the teapot", "чайник", "die Teekanne", "la tetera", "la théière"],
    ["the butterfly", "бабочку", "den Schmetterling", "la mariposa", "le papillon"],
    ["the mushroom", "гриб", "den Pilz", "la seta", "le champignon"],
    ["the balloon", "воздушный шар", "den Luftballon", "el globo", "le ballon"],
    ["the fish", "рыбку", "den Fisch", "el pez", "le poisson"],
    ["the cup", "чашку", "die Tasse", "la taza", "la tasse"],
    ["the flower", "цветок", "die Blume", "la flor", "la fleur"],
    ["the starfish", "морскую звезду", "den Seestern", "la estrella de mar", "l'étoile de mer"],
    ["the house", "домик", "das Haus", "la casa", "la maison"],
    ["the candle", "свечу", "die Kerze", "la vela", "la bougie"],
    ["the cat", "кошку", "die Katze", "el gato", "le chat"],
    ["the kite", "воздушного змея", "den Drachen", "la cometa", "le cerf-volant"],
    ["the pear", "грушу", "die Birne", "la pera", "la poire"],
    ["the shell", "ракушку", "die Muschel", "la concha", "le coquillage"],
    ["the bird", "птичку", "den Vogel", "el pájaro", "l'oiseau"],
    ["the vase", "вазу", "die Vase", "el jarrón", "le vase"],
    ["the car", "машинку", "das Auto", "el coche", "la voiture"],
    ["the clock", "часы", "die Uhr", "el reloj", "l'horloge"],
    ["the hen", "курицу", "das Huhn", "la gallina", "la poule"],
    ["the potted plant", "цветок в горшке", "die Topfpflanze", "la maceta", "la plante en pot"],
    ["the bottle", "бутылку", "die Flasche", "la botella", "la bouteille"],
    ["the sheep", "овечку", "das Schaf", "la oveja", "le mouton"],
    ["the tree", "дерево", "den Baum", "el árbol", "l'arbre"],
    ["the coral", "коралл", "die Koralle", "el coral", "le corail"],
    ["the street lamp", "фонарь", "die Laterne", "la farola", "le réverbère"],
    ["the fir tree", "ёлку", "die Tanne", "el abeto", "le sapin"],
    ["the sun", "солнце", "die Sonne", "el sol", "le soleil"],
    ["the moon", "луну", "den Mond", "la luna", "la lune"],
    ["the picture frame", "рамку", "den Bilderrahmen", "el marco", "le cadre"],
    ["the floor lamp", "торшер", "die Stehlampe", "la lámpara", "le lampadaire"],
    ["the plate", "тарелку", "den Teller", "el plato", "l'assiette"],
    ["the stone", "камень", "den Stein", "la piedra", "le rocher"],
    ["the seaweed", "водоросль", "den Seetang", "el alga", "l'algue"],
]
TASK_TEXT = ["Find {} in a classic game", "Найдите {} в обычной игре", "Finde {} in einem klassischen Spiel", "Encuentra {} en una partida clásica", "Trouvez {} dans une partie classique"]
for n in range(1, 91):
    item = TASK_ITEMS[(n - 1) % len(TASK_ITEMS)]
    T[f"TASKITEMICON{n}"] = [TASK_TEXT[i].format(item[i]) for i in range(len(LANGS))]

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
