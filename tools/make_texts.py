#!/usr/bin/env python3
"""Writes src/App/Data/localization.tsv: every text key of the game in English, Russian, German, Spanish,
French, Italian and Brazilian Portuguese. One row per key, a tab between columns, the first row names the languages.
Placeholders (%LEVEL%, {0} ...) are filled in by the game and must stay as they are.

    python3 tools/make_texts.py
"""
import os

LANGS = ["en", "ru", "de", "es", "fr", "it", "pt-BR"]

T = {
    # Start-up stages
    "LOADING_CONNECTION": ["Connecting…", "Подключение…", "Verbindung wird hergestellt…", "Conectando…", "Connexion…", "Connessione…", "Conectando…"],
    "LOADING_CONNECTION_SUCCEDED": ["Connected!", "Подключено!", "Verbunden!", "¡Conectado!", "Connecté !", "Connesso!", "Conectado!"],
    "LOADING_CONNECTION_FAILED": ["Connection failed", "Не удалось подключиться", "Verbindung fehlgeschlagen", "Error de conexión", "Échec de la connexion", "Connessione non riuscita", "Falha na conexão"],
    "LOADING_LOGIN": ["Signing in…", "Вход в игру…", "Anmeldung…", "Iniciando sesión…", "Connexion au compte…", "Accesso in corso…", "Entrando…"],
    "LOADING_RESOURCES": ["Loading the map", "Загрузка карты", "Karte wird geladen", "Cargando el mapa", "Chargement de la carte", "Caricamento della mappa", "Carregando o mapa"],
    "LOADING_SCENE": ["Loading…", "Загрузка…", "Wird geladen…", "Cargando…", "Chargement…", "Caricamento…", "Carregando…"],
    # Countdowns
    "DAYS": ["d", "д", "T", "d", "j", "g", "d"],
    "HOURS": ["h", "ч", "Std.", "h", "h", "h", "h"],
    "MINUTES": ["m", "м", "Min.", "min", "min", "min", "min"],
    "SECONDS": ["s", "с", "Sek.", "s", "s", "s", "s"],
    "TIME_DAYS_1": ["day", "день", "Tag", "día", "jour", "giorno", "dia"],
    "TIME_DAYS_2": ["days", "дня", "Tage", "días", "jours", "giorni", "dias"],
    "TIME_DAYS_3": ["days", "дней", "Tage", "días", "jours", "giorni", "dias"],
    "TIME_HOURS_1": ["hour", "час", "Stunde", "hora", "heure", "ora", "hora"],
    "TIME_HOURS_2": ["hours", "часа", "Stunden", "horas", "heures", "ore", "horas"],
    "TIME_HOURS_3": ["hours", "часов", "Stunden", "horas", "heures", "ore", "horas"],
    # Account choice, coins
    "SELECT_ACCOUNT_WINDOW_TEXT": [
        "Another game was found: %USERNAME%, level %LEVEL%. Load that game?",
        "Найдена другая игра: %USERNAME%, уровень %LEVEL%. Загрузить её?",
        "Ein anderer Spielstand wurde gefunden: %USERNAME%, Level %LEVEL%. Diesen Spielstand laden?",
        "Se encontró otra partida: %USERNAME%, nivel %LEVEL%. ¿Cargar esa partida?",
        "Une autre partie a été trouvée : %USERNAME%, niveau %LEVEL%. Charger cette partie ?",
        "È stata trovata un'altra partita: %USERNAME%, livello %LEVEL%. Vuoi caricarla?",
        "Outro jogo foi encontrado: %USERNAME%, nível %LEVEL%. Carregar esse jogo?"],
    "NEED_MONEY_TOPLAY": ["Not enough coins to play", "Не хватает монет для игры", "Nicht genug Münzen zum Spielen", "No tienes monedas suficientes para jugar", "Pas assez de pièces pour jouer", "Non hai abbastanza monete per giocare", "Moedas insuficientes para jogar"],
    "NEED_MONEY_TOBUYHINT": ["Not enough coins for a hint", "Не хватает монет на подсказку", "Nicht genug Münzen für einen Tipp", "No tienes monedas suficientes para una pista", "Pas assez de pièces pour un indice", "Non hai abbastanza monete per un aiuto", "Moedas insuficientes para uma dica"],
    # Player level
    "EXPO_POPUP_LINE1": ["You are on level %LEVEL%", "Ваш уровень: %LEVEL%", "Du bist auf Level %LEVEL%", "Estás en el nivel %LEVEL%", "Vous êtes au niveau %LEVEL%", "Sei al livello %LEVEL%", "Você está no nível %LEVEL%"],
    "EXPO_POPUP_LINE2": ["%EXP_TO_LEVEL_UP% XP to the next level", "До следующего уровня: %EXP_TO_LEVEL_UP% XP", "Noch %EXP_TO_LEVEL_UP% EP bis zum nächsten Level", "%EXP_TO_LEVEL_UP% XP para el siguiente nivel", "%EXP_TO_LEVEL_UP% XP avant le niveau suivant", "%EXP_TO_LEVEL_UP% XP al livello successivo", "%EXP_TO_LEVEL_UP% XP para o próximo nível"],
    "EXPO_POPUP_LINE3": ["Experience: %CUR_EXP% / %EXP_TO_LEVEL%", "Опыт: %CUR_EXP% / %EXP_TO_LEVEL%", "Erfahrung: %CUR_EXP% / %EXP_TO_LEVEL%", "Experiencia: %CUR_EXP% / %EXP_TO_LEVEL%", "Expérience : %CUR_EXP% / %EXP_TO_LEVEL%", "Esperienza: %CUR_EXP% / %EXP_TO_LEVEL%", "Experiência: %CUR_EXP% / %EXP_TO_LEVEL%"],
    "EXPO_POPUP_LINE4": ["Next level reward: %REWARD%", "Награда за новый уровень: %REWARD%", "Belohnung fürs nächste Level: %REWARD%", "Recompensa del siguiente nivel: %REWARD%", "Récompense du niveau suivant : %REWARD%", "Premio del prossimo livello: %REWARD%", "Prêmio do próximo nível: %REWARD%"],
    # Piggy bank ({0} the coins it needs, {1} its title)
    "MONEYBOX_OPEN_NOTE": ["{1}: opens at {0} coins!", "{1}: откроется, когда накопится {0} монет!", "{1}: öffnet sich ab {0} Münzen!", "{1}: se abre al reunir {0} monedas.", "{1} : s'ouvre dès {0} pièces !", "{1}: si apre a {0} monete!", "{1}: abre com {0} moedas!"],
    "MONEYBOX_LAST_CHANCE": ["Last chance!", "Последний шанс!", "Letzte Chance!", "¡Última oportunidad!", "Dernière chance !", "Ultima occasione!", "Última chance!"],
    "MONEYBOX_TITLE_0": ["Piggy bank", "Копилка", "Sparschwein", "Hucha", "Tirelire", "Salvadanaio", "Cofrinho"],
    "MONEYBOX_TITLE_1": ["Treasure pot", "Горшочек с сокровищами", "Schatztopf", "Olla del tesoro", "Pot au trésor", "Pentola del tesoro", "Pote do tesouro"],
    "MONEYBOX_TITLE_2": ["Golden chest", "Золотой сундук", "Goldene Truhe", "Cofre dorado", "Coffre doré", "Forziere d'oro", "Baú dourado"],
    "MONEYBOX_TITLE_3": ["Royal vault", "Королевская казна", "Königlicher Tresor", "Cámara real", "Trésor royal", "Tesoro reale", "Cofre real"],
    # Rounds
    "BRIEFING_COUNTDOWN": ["Starting in", "Начало через", "Start in", "Empieza en", "Début dans", "Si parte tra", "Começa em"],
    "RESULTS_TITLE": ["Round", "Раунд", "Runde", "Ronda", "Manche", "Round", "Rodada"],
    "RESULTS_BONUS": ["Bonus", "Бонус", "Bonus", "Bonificación", "Bonus", "Bonus", "Bônus"],
    # The round briefing's captions
    "BRIEFING_LEVEL": ["LEVEL", "УРОВЕНЬ", "LEVEL", "NIVEL", "NIVEAU", "LIVELLO", "NÍVEL"],
    "BRIEFING_DIFFERENCES": ["Differences", "Отличия", "Unterschiede", "Diferencias", "Différences", "Differenze", "Diferenças"],
    "BRIEFING_PICTURES": ["Pictures", "Картинки", "Bilder", "Imágenes", "Images", "Immagini", "Imagens"],
    # Misclicks, hints and leaving a game
    "MISS_WARNING_TITLE": ["Careful!", "Осторожно!", "Vorsicht!", "¡Cuidado!", "Attention !", "Attenzione!", "Cuidado!"],
    "MISS_WARNING_TEXT": ["Too many misses. Warnings left:", "Слишком много промахов. Осталось предупреждений:", "Zu viele Fehlklicks. Verbleibende Warnungen:", "Demasiados fallos. Avisos restantes:", "Trop d'erreurs. Avertissements restants :", "Troppi errori. Avvisi rimasti:", "Erros demais. Avisos restantes:"],
    "MISS_PENALTY_TITLE": ["Penalty", "Штраф", "Strafe", "Penalización", "Pénalité", "Penalità", "Penalidade"],
    "MISS_PENALTY_TEXT": ["Too many misclicks! Pay to keep playing.", "Слишком много промахов! Заплатите, чтобы играть дальше.", "Zu viele Fehlklicks! Bezahle, um weiterzuspielen.", "¡Demasiados fallos! Paga para seguir jugando.", "Trop d'erreurs ! Payez pour continuer.", "Troppi tocchi sbagliati! Paga per continuare a giocare.", "Toques errados demais! Pague para continuar jogando."],
    "HINT_BUTTON": ["Hint", "Подсказка", "Tipp", "Pista", "Indice", "Aiuto", "Dica"],
    "GAME_LEAVE": ["Leave", "Выйти", "Verlassen", "Salir", "Quitter", "Esci", "Sair"],
    "GAME_GO_ON": ["Play on", "Продолжить", "Weiterspielen", "Seguir", "Continuer", "Continua", "Continuar"],
    "EXIT_TITLE": ["Leave the game?", "Покинуть игру?", "Spiel verlassen?", "¿Salir de la partida?", "Quitter la partie ?", "Uscire dalla partita?", "Sair da partida?"],
    "EXIT_TEXT": ["Your points in this game:", "Ваши очки в этой игре:", "Deine Punkte in diesem Spiel:", "Tus puntos en esta partida:", "Vos points dans cette partie :", "I tuoi punti in questa partita:", "Seus pontos nesta partida:"],
    "EXIT_WARNING": ["If you leave now, the game is lost.", "Если выйти сейчас, игра будет проиграна.", "Wenn du jetzt gehst, ist das Spiel verloren.", "Si sales ahora, pierdes la partida.", "Si vous quittez maintenant, la partie est perdue.", "Se esci ora, la partita è persa.", "Se sair agora, você perde a partida."],
    # The match windows' captions
    "RESULTS_HIT": ["Found", "Найдено", "Gefunden", "Halladas", "Trouvées", "Trovate", "Achadas"],
    "RESULTS_FIRST": ["First", "Первым", "Erster", "Primero", "Premier", "Primo", "Primeiro"],
    "RESULTS_IMAGE": ["Picture", "Картинка", "Bild", "Imagen", "Image", "Immagine", "Imagem"],
    "RESULTS_ROUND": ["Round", "Раунд", "Runde", "Ronda", "Manche", "Round", "Rodada"],
    "RESULTS_TOTAL": ["Total", "Всего", "Gesamt", "Total", "Total", "Totale", "Total"],
    "RESULTS_LEVEL": ["Level", "Уровень", "Level", "Nivel", "Niveau", "Livello", "Nível"],
    "GAME_WON_TITLE": ["You won!", "Победа!", "Gewonnen!", "¡Has ganado!", "Victoire !", "Hai vinto!", "Você venceu!"],
    "GAME_LOST_TITLE": ["Game over", "Игра окончена", "Spiel vorbei", "Fin de la partida", "Partie terminée", "Partita finita", "Fim de jogo"],
    "GAME_RESULT_ROUND": ["Round {0}", "Раунд {0}", "Runde {0}", "Ronda {0}", "Manche {0}", "Round {0}", "Rodada {0}"],
    "GAME_RESULT_PLAY": ["Play on", "Играть ещё", "Weiterspielen", "Seguir jugando", "Rejouer", "Gioca ancora", "Jogar de novo"],
    "GAME_RESULT_CLOSE": ["Close", "Закрыть", "Schließen", "Cerrar", "Fermer", "Chiudi", "Fechar"],
    "LOSE_WARNING_TEXT": ["Hurry up! An opponent is ahead", "Скорее! Соперник впереди", "Beeil dich! Ein Gegner liegt vorn", "¡Date prisa! Un rival va por delante", "Vite ! Un adversaire vous devance", "Sbrigati! Un avversario è in vantaggio", "Rápido! Um adversário está na frente"],
    # Tournaments and battle royale
    "TOURNAMENT_WIN_SCORE": ["Score: %SCORE%", "Очки: %SCORE%", "Punkte: %SCORE%", "Puntos: %SCORE%", "Score : %SCORE%", "Punti: %SCORE%", "Pontos: %SCORE%"],
    "TOURNAMENT_WIN_PRIZE": ["Prize: %REWARD%", "Приз: %REWARD%", "Preis: %REWARD%", "Premio: %REWARD%", "Prix : %REWARD%", "Premio: %REWARD%", "Prêmio: %REWARD%"],
    "TOURNAMENT_RESULTS_USER": ["Your result", "Ваш результат", "Dein Ergebnis", "Tu resultado", "Votre résultat", "Il tuo risultato", "Seu resultado"],
    "TOURNAMENT_RESULTS_NO_USER": ["You did not play in this tournament", "Вы не участвовали в этом турнире", "Du hast an diesem Turnier nicht teilgenommen", "No participaste en este torneo", "Vous n'avez pas joué ce tournoi", "Non hai giocato in questo torneo", "Você não jogou neste torneio"],
    "BATTLE_ROYAL_REWARD_DESCRIPTION": ["Reward for place %PLACE%", "Награда за %PLACE%-е место", "Belohnung für Platz %PLACE%", "Recompensa por el puesto %PLACE%", "Récompense pour la place %PLACE%", "Premio per il %PLACE%º posto", "Prêmio pelo %PLACE%º lugar"],
    "FAME_HALL_PLACE": ["Place %LEVEL%", "Место %LEVEL%", "Platz %LEVEL%", "Puesto %LEVEL%", "Place %LEVEL%", "Posto %LEVEL%", "Lugar %LEVEL%"],
    # The weekly tournament panel, its rules and last week's result (the prizes are the weekly board's)
    "WEEKLY_TITLE": ["WEEKLY TOURNAMENT", "ТУРНИР НЕДЕЛИ", "WOCHENTURNIER", "TORNEO SEMANAL", "TOURNOI DE LA SEMAINE", "TORNEO SETTIMANALE", "TORNEIO SEMANAL"],
    "WEEKLY_LAST_WINNERS": ["Last week's winners", "Победители прошлой недели", "Sieger der Vorwoche", "Ganadores de la semana pasada", "Gagnants de la semaine passée", "Vincitori della settimana scorsa", "Vencedores da semana passada"],
    "WEEKLY_MY_PLACE": ["My place", "Моё место", "Mein Platz", "Mi puesto", "Ma place", "Il mio posto", "Minha posição"],
    "WEEKLY_RULES_TEXT": [
        "Every game you play this week earns experience. The more you earn, the higher you climb.<br><br>Prizes when the week ends:<br>1st 1000 · 2nd 750 · 3rd 500<br>4th–10th 250 · 11th–100th 50",
        "Каждая игра на этой неделе приносит опыт. Чем больше опыта, тем выше место.<br><br>Призы в конце недели:<br>1-е 1000 · 2-е 750 · 3-е 500<br>4–10-е 250 · 11–100-е 50",
        "Jedes Spiel dieser Woche bringt Erfahrung. Je mehr du sammelst, desto höher steigst du.<br><br>Preise am Wochenende:<br>1. 1000 · 2. 750 · 3. 500<br>4.–10. 250 · 11.–100. 50",
        "Cada partida de esta semana da experiencia. Cuanta más ganes, más alto subirás.<br><br>Premios al final de la semana:<br>1.º 1000 · 2.º 750 · 3.º 500<br>4.º–10.º 250 · 11.º–100.º 50",
        "Chaque partie de la semaine rapporte de l'expérience. Plus vous en gagnez, plus vous montez.<br><br>Prix en fin de semaine :<br>1er 1000 · 2e 750 · 3e 500<br>4e–10e 250 · 11e–100e 50",
        "Ogni partita di questa settimana ti dà esperienza. Più ne guadagni, più sali in classifica.<br><br>Premi a fine settimana:<br>1° 1000 · 2° 750 · 3° 500<br>4°–10° 250 · 11°–100° 50",
        "Cada partida desta semana dá experiência. Quanto mais você ganha, mais alto sobe.<br><br>Prêmios no fim da semana:<br>1º 1000 · 2º 750 · 3º 500<br>4º–10º 250 · 11º–100º 50"],
    "TOURNAMENT_PRIZE_TITLE": ["TOURNAMENT", "ТУРНИР", "TURNIER", "TORNEO", "TOURNOI", "TORNEO", "TORNEIO"],
    "LAST_WEEK_TITLE": ["LAST WEEK", "ПРОШЛАЯ НЕДЕЛЯ", "LETZTE WOCHE", "SEMANA PASADA", "SEMAINE PASSÉE", "SETTIMANA SCORSA", "SEMANA PASSADA"],
    "RULES_TITLE": ["RULES", "ПРАВИЛА", "REGELN", "REGLAS", "RÈGLES", "REGOLE", "REGRAS"],
    # The hall of fame
    "HALL_OF_FAME_TITLE": ["HALL OF FAME", "ЗАЛ СЛАВЫ", "RUHMESHALLE", "SALÓN DE LA FAMA", "TEMPLE DE LA RENOMMÉE", "HALL OF FAME", "HALL DA FAMA"],
    "HALL_OF_FAME_BUTTON": ["Hall of fame", "Зал славы", "Ruhmeshalle", "Salón de la fama", "Temple de la renommée", "Hall of fame", "Hall da fama"],
    "HALL_OF_FAME_LOCKED": ["Complete every level with three stars to join the hall of fame!", "Пройдите все уровни на три звезды, чтобы попасть в зал славы!", "Schaffe jedes Level mit drei Sternen, um in die Ruhmeshalle zu kommen!", "¡Completa todos los niveles con tres estrellas para entrar en el salón de la fama!", "Terminez chaque niveau avec trois étoiles pour entrer au temple de la renommée !", "Completa ogni livello con tre stelle per entrare nella hall of fame!", "Complete todos os níveis com três estrelas para entrar no hall da fama!"],
    "HALL_OF_FAME_OPEN_TEXT": ["Every level has three stars: the hall of fame is open to you!", "Все уровни пройдены на три звезды: зал славы открыт для вас!", "Jedes Level hat drei Sterne: Die Ruhmeshalle steht dir offen!", "Todos los niveles tienen tres estrellas: ¡el salón de la fama te espera!", "Chaque niveau a trois étoiles : le temple de la renommée vous est ouvert !", "Ogni livello ha tre stelle: la hall of fame ti aspetta!", "Todos os níveis têm três estrelas: o hall da fama está aberto para você!"],
    # The champion tournament
    "CHAMPION_TITLE": ["CHAMPION", "ЧЕМПИОН", "CHAMPION", "CAMPEÓN", "CHAMPION", "CAMPIONE", "CAMPEÃO"],
    "CHAMPION_WAIT_TEXT": ["The next tournament starts soon.", "Следующий турнир скоро начнётся.", "Das nächste Turnier beginnt bald.", "El próximo torneo empieza pronto.", "Le prochain tournoi commence bientôt.", "Il prossimo torneo inizia presto.", "O próximo torneio começa em breve."],
    "CHAMPION_UNLOCK_TEXT": ["Win classic games to earn leaves. The most leaves when the tournament ends takes the biggest prize!", "Побеждайте в обычных играх и получайте листья. У кого больше листьев к концу турнира, тот получит главный приз!", "Gewinne klassische Spiele und sammle Blätter. Wer am Turnierende die meisten hat, bekommt den größten Preis!", "Gana partidas clásicas para conseguir hojas. ¡Quien tenga más hojas al final del torneo se lleva el mayor premio!", "Gagnez des parties classiques pour obtenir des feuilles. Le plus de feuilles à la fin du tournoi remporte le gros lot !", "Vinci partite classiche per guadagnare foglie. Chi ne ha di più alla fine del torneo vince il premio più grande!", "Vença partidas clássicas para ganhar folhas. Quem tiver mais folhas no fim do torneio leva o maior prêmio!"],
    "CHAMPION_LOCKED_TEXT": ["Opens at a higher level", "Откроется на более высоком уровне", "Öffnet auf einem höheren Level", "Se abre en un nivel más alto", "S'ouvre à un niveau plus élevé", "Si apre a un livello più alto", "Abre em um nível mais alto"],
    # The battle royale screen, its rules and prizes
    "ROYALE_TITLE": ["BATTLE ROYALE", "КОРОЛЕВСКАЯ БИТВА", "BATTLE ROYALE", "BATTLE ROYALE", "BATTLE ROYALE", "BATTLE ROYALE", "BATTLE ROYALE"],
    "ROYALE_SEASON": ["Season", "Сезон", "Saison", "Temporada", "Saison", "Stagione", "Temporada"],
    "ROYALE_RULES_BUTTON": ["Rules", "Правила", "Regeln", "Reglas", "Règles", "Regole", "Regras"],
    "ROYALE_PRIZE_BUTTON": ["Prize", "Приз", "Preis", "Premio", "Prix", "Premio", "Prêmio"],
    "ROYALE_BATTLE_BUTTON": ["Battle!", "В бой!", "Kämpfen!", "¡A luchar!", "Combat !", "Battaglia!", "À batalha!"],
    "ROYALE_RULES_TEXT": ["Play in teams of two. Win a match to climb a level; keys wait at levels 1, 4 and 8 and the crown at the top. The best three of the season win a prize.", "Играйте в командах по двое. Победа поднимает на уровень выше; ключи ждут на уровнях 1, 4 и 8, а корона — на вершине. Трое лучших за сезон получают приз.", "Spielt in Zweierteams. Ein Sieg bringt ein Level höher; Schlüssel warten auf Level 1, 4 und 8, die Krone ganz oben. Die besten drei der Saison gewinnen einen Preis.", "Jugad en equipos de dos. Cada victoria sube un nivel; hay llaves en los niveles 1, 4 y 8 y la corona en la cima. Los tres mejores de la temporada ganan un premio.", "Jouez en équipes de deux. Chaque victoire fait monter d'un niveau ; des clés attendent aux niveaux 1, 4 et 8, la couronne au sommet. Les trois meilleurs de la saison gagnent un prix.", "Si gioca in squadre da due. Ogni vittoria fa salire di un livello; ai livelli 1, 4 e 8 ti aspettano le chiavi, in cima la corona. I tre migliori della stagione vincono un premio.", "Jogue em duplas. Cada vitória sobe um nível; há chaves nos níveis 1, 4 e 8 e a coroa no topo. Os três melhores da temporada ganham um prêmio."],
    "ROYALE_UNLOCK_TEXT": ["Team up and climb to the crown!", "Объединяйтесь в команды и поднимайтесь к короне!", "Bildet Teams und klettert zur Krone!", "¡Forma equipo y sube hasta la corona!", "Faites équipe et grimpez jusqu'à la couronne !", "Fai squadra e sali fino alla corona!", "Forme uma dupla e suba até a coroa!"],
    "ROYALE_TEAM_WINS": ["Your team wins!", "Ваша команда победила!", "Dein Team gewinnt!", "¡Tu equipo gana!", "Votre équipe gagne !", "La tua squadra vince!", "Sua equipe venceu!"],
    "ROYALE_CROWN_TEXT": ["The crown is yours!", "Корона ваша!", "Die Krone gehört dir!", "¡La corona es tuya!", "La couronne est à vous !", "La corona è tua!", "A coroa é sua!"],
    "ROYALE_CROWN_PRIZE": ["Crown prize", "Приз за корону", "Kronenpreis", "Premio de la corona", "Prix de la couronne", "Premio della corona", "Prêmio da coroa"],
    "VERSUS": ["VS", "VS", "VS", "VS", "VS", "VS", "VS"],
    "PRIZE_TITLE": ["PRIZE", "ПРИЗ", "PREIS", "PREMIO", "PRIX", "PREMIO", "PRÊMIO"],
    # Lobby map (the episode number must stay the second word)
    "MAIN_EPISODE_NUMBER": ["Episode %NUMBER%", "Эпизод %NUMBER%", "Episode %NUMBER%", "Episodio %NUMBER%", "Épisode %NUMBER%", "Episodio %NUMBER%", "Episódio %NUMBER%"],
    "PERFECT_LEVEL": ["Get 3 stars on level %LEVEL%", "Получите 3 звезды на уровне %LEVEL%", "Hol dir 3 Sterne in Level %LEVEL%", "Consigue 3 estrellas en el nivel %LEVEL%", "Obtenez 3 étoiles au niveau %LEVEL%", "Ottieni 3 stelle nel livello %LEVEL%", "Ganhe 3 estrelas no nível %LEVEL%"],
    "BUTTON_LOCKED": ["Opens at level %LEVEL%", "Откроется на уровне %LEVEL%", "Ab Level %LEVEL%", "Se abre en el nivel %LEVEL%", "Dès le niveau %LEVEL%", "Si apre al livello %LEVEL%", "Abre no nível %LEVEL%"],
    "BTN_RECEIVE": ["Collect", "Забрать", "Abholen", "Recoger", "Récupérer", "Ritira", "Coletar"],
    # The lobby's buttons and plates
    "LOBBY_PLAY": ["Play", "Играть", "Spielen", "Jugar", "Jouer", "Gioca", "Jogar"],
    "LOBBY_WEEKLY": ["Weekly", "Неделя", "Woche", "Semanal", "Semaine", "Settimana", "Semanal"],
    "LOBBY_COLLECTIONS": ["Collections", "Коллекции", "Sammlungen", "Colecciones", "Collections", "Collezioni", "Coleções"],
    "LOBBY_TASKS": ["Tasks", "Задания", "Aufgaben", "Tareas", "Défis", "Missioni", "Tarefas"],
    "LOBBY_EPISODE_DONE": ["Episode done", "Эпизод пройден", "Episode geschafft", "Episodio superado", "Épisode terminé", "Episodio completato", "Episódio concluído"],
    "LOBBY_FIND": ["Find", "Найти", "Finden", "Buscar", "Trouver", "Trova", "Encontrar"],
    # Buttons shared by many windows
    "BUTTON_TAKE": ["Take", "Забрать", "Nehmen", "Tomar", "Prendre", "Prendi", "Pegar"],
    "BUTTON_OK": ["OK", "ОК", "OK", "OK", "OK", "OK", "OK"],
    "BUTTON_OPEN": ["Open", "Открыть", "Öffnen", "Abrir", "Ouvrir", "Apri", "Abrir"],
    "BUTTON_GREAT": ["Great", "Отлично", "Super", "¡Genial!", "Super", "Fantastico", "Ótimo"],
    "BUTTON_LETS_GO": ["Let's go", "Вперёд", "Los geht's", "¡Vamos!", "C'est parti", "Andiamo", "Vamos lá"],
    "BUTTON_REPLAY": ["Replay", "Переиграть", "Nochmal", "Repetir", "Rejouer", "Rigioca", "Jogar de novo"],
    # The level-up, perfection, portal and account windows
    "LEVELUP_TITLE": ["LEVEL UP!", "НОВЫЙ УРОВЕНЬ!", "LEVEL UP!", "¡SUBES DE NIVEL!", "NIVEAU SUPÉRIEUR !", "NUOVO LIVELLO!", "SUBIU DE NÍVEL!"],
    "LEVELUP_REWARD": ["Reward", "Награда", "Belohnung", "Recompensa", "Récompense", "Premio", "Prêmio"],
    "PERFECTION_TITLE": ["ALMOST PERFECT", "ПОЧТИ ИДЕАЛЬНО", "FAST PERFEKT", "CASI PERFECTO", "PRESQUE PARFAIT", "QUASI PERFETTO", "QUASE PERFEITO"],
    "PERFECTION_TEXT": ["Every level is done!<br>Collect all the stars to be perfect.", "Все уровни пройдены!<br>Соберите все звёзды, чтобы стать идеальным.", "Jedes Level ist geschafft!<br>Sammle alle Sterne, um perfekt zu sein.", "¡Todos los niveles superados!<br>Consigue todas las estrellas para ser perfecto.", "Tous les niveaux sont terminés !<br>Récoltez toutes les étoiles pour être parfait.", "Hai completato ogni livello!<br>Raccogli tutte le stelle per essere perfetto.", "Todos os níveis concluídos!<br>Junte todas as estrelas para ser perfeito."],
    "SELECT_ACCOUNT_TITLE": ["ACCOUNT", "АККАУНТ", "KONTO", "CUENTA", "COMPTE", "ACCOUNT", "CONTA"],
    "SELECT_ACCOUNT_LOAD": ["Load", "Загрузить", "Laden", "Cargar", "Charger", "Carica", "Carregar"],
    "SELECT_ACCOUNT_STAY": ["Stay", "Остаться", "Bleiben", "Quedarse", "Rester", "Resta", "Ficar"],
    "COMING_SOON_TITLE": ["COMING SOON", "СКОРО", "DEMNÄCHST", "MUY PRONTO", "BIENTÔT", "IN ARRIVO", "EM BREVE"],
    "COMING_SOON_TEXT": ["This is on its way!", "Уже в пути!", "Das kommt bald!", "¡Ya está en camino!", "C'est pour bientôt !", "Sta arrivando!", "Está chegando!"],
    # The chest windows' titles
    "EPISODE_CHEST_TITLE": ["EPISODE CHEST", "СУНДУК ЭПИЗОДА", "EPISODENTRUHE", "COFRE DEL EPISODIO", "COFFRE D'ÉPISODE", "FORZIERE DELL'EPISODIO", "BAÚ DO EPISÓDIO"],
    "GOLDEN_CHEST_TITLE": ["GOLDEN CHEST", "ЗОЛОТОЙ СУНДУК", "GOLDENE TRUHE", "COFRE DORADO", "COFFRE DORÉ", "FORZIERE D'ORO", "BAÚ DOURADO"],
    "MYSTIC_CHEST_TITLE": ["MYSTIC CHEST", "ВОЛШЕБНЫЙ СУНДУК", "MAGISCHE TRUHE", "COFRE MÍSTICO", "COFFRE MYSTIQUE", "FORZIERE MAGICO", "BAÚ MÍSTICO"],
    "WINNER_CHEST_TITLE": ["WINNER CHEST", "СУНДУК ПОБЕДИТЕЛЯ", "SIEGERTRUHE", "COFRE DEL GANADOR", "COFFRE DU VAINQUEUR", "FORZIERE DEL VINCITORE", "BAÚ DO VENCEDOR"],
    "KEYHOLDER_TITLE": ["KEY HOLDER", "КЛЮЧНИЦА", "SCHLÜSSELBRETT", "LLAVERO", "PORTE-CLÉS", "PORTACHIAVI", "CHAVEIRO"],
    "CHEST_INFO_TEXT": ["Collect stars in this episode: 15, 25 and 40 stars open its three chests. Each chest holds coins and a key to the next episode's gate.", "Собирайте звёзды в этом эпизоде: 15, 25 и 40 звёзд открывают три его сундука. В каждом — монеты и ключ к вратам следующего эпизода.", "Sammle Sterne in dieser Episode: 15, 25 und 40 Sterne öffnen ihre drei Truhen. Jede Truhe enthält Münzen und einen Schlüssel zum Tor der nächsten Episode.", "Reúne estrellas en este episodio: 15, 25 y 40 estrellas abren sus tres cofres. Cada cofre trae monedas y una llave de la puerta del siguiente episodio.", "Récoltez des étoiles dans cet épisode : 15, 25 et 40 étoiles ouvrent ses trois coffres. Chaque coffre contient des pièces et une clé de la porte suivante.", "Raccogli stelle in questo episodio: 15, 25 e 40 stelle aprono i suoi tre forzieri. Ogni forziere contiene monete e una chiave per la porta dell'episodio successivo.", "Junte estrelas neste episódio: 15, 25 e 40 estrelas abrem seus três baús. Cada baú traz moedas e uma chave para o portão do próximo episódio."],
    "KEYHOLDER_NOTE": ["Open the chests of the episode to get its keys", "Открывайте сундуки эпизода, чтобы получить его ключи", "Öffne die Truhen der Episode, um ihre Schlüssel zu bekommen", "Abre los cofres del episodio para conseguir sus llaves", "Ouvrez les coffres de l'épisode pour obtenir ses clés", "Apri i forzieri dell'episodio per ottenere le sue chiavi", "Abra os baús do episódio para ganhar as chaves dele"],
    # Chests and keys (an episode number follows SUBTITLE1 and SUBTITLE4; {0} is the stars still needed)
    "KEYHOLDER_WINDOW_SUBTITLE1": ["Open the gate to episode", "Откройте врата эпизода", "Öffne das Tor zu Episode", "Abre la puerta del episodio", "Ouvrez la porte de l'épisode", "Apri la porta dell'episodio", "Abra o portão do episódio"],
    "KEYHOLDER_WINDOW_SUBTITLE2": ["Collect {0} more stars to open the gate", "Чтобы открыть врата, нужно ещё звёзд: {0}", "Sammle noch {0} Sterne, um das Tor zu öffnen", "Consigue {0} estrellas más para abrir la puerta", "Encore {0} étoiles pour ouvrir la porte", "Raccogli ancora {0} stelle per aprire la porta", "Junte mais {0} estrelas para abrir o portão"],
    "KEYHOLDER_WINDOW_SUBTITLE4": ["Not enough keys for episode", "Не хватает ключей для эпизода", "Nicht genug Schlüssel für Episode", "Faltan llaves para el episodio", "Pas assez de clés pour l'épisode", "Chiavi insufficienti per l'episodio", "Chaves insuficientes para o episódio"],
    "MYSTIC_CHEST_WINDOW_NOTE": ["Collect keys in the rounds to open the mystic chest", "Собирайте ключи в раундах, чтобы открыть волшебный сундук", "Sammle in den Runden Schlüssel, um die magische Truhe zu öffnen", "Reúne llaves en las rondas para abrir el cofre místico", "Récoltez des clés pendant les manches pour ouvrir le coffre mystique", "Raccogli chiavi nei round per aprire il forziere magico", "Junte chaves nas rodadas para abrir o baú místico"],
    "MYSTIC_CHEST_WINDOW_NOTE_COUNTDOWN": ["Hurry! The chest is gone when the time runs out", "Спешите! Когда время выйдет, сундук исчезнет", "Beeil dich! Wenn die Zeit abläuft, ist die Truhe weg", "¡Date prisa! El cofre desaparece cuando se acaba el tiempo", "Vite ! Le coffre disparaît à la fin du temps imparti", "Sbrigati! Allo scadere del tempo il forziere sparisce", "Rápido! Quando o tempo acabar, o baú some"],
    "WINNER_CHEST_WINDOW_NOTE": ["Win rounds to fill the winner's chest", "Побеждайте в раундах, чтобы наполнить сундук победителя", "Gewinne Runden, um die Siegertruhe zu füllen", "Gana rondas para llenar el cofre del ganador", "Gagnez des manches pour remplir le coffre du vainqueur", "Vinci i round per riempire il forziere del vincitore", "Vença rodadas para encher o baú do vencedor"],
    "WINNER_CHEST_WINDOW_NOTE_REPLAY": ["Replay levels and win to fill the winner's chest", "Переигрывайте уровни и побеждайте, чтобы наполнить сундук победителя", "Spiele Level erneut und gewinne, um die Siegertruhe zu füllen", "Repite niveles y gana para llenar el cofre del ganador", "Rejouez des niveaux et gagnez pour remplir le coffre du vainqueur", "Rigioca i livelli e vinci per riempire il forziere del vincitore", "Jogue os níveis de novo e vença para encher o baú do vencedor"],
    # Housing
    "HOUSING_LOCKED_ITEM_NOTE": ["Reach level %LEVEL% to unlock", "Откроется на уровне %LEVEL%", "Ab Level %LEVEL% verfügbar", "Se desbloquea en el nivel %LEVEL%", "Se débloque au niveau %LEVEL%", "Si sblocca al livello %LEVEL%", "Desbloqueia no nível %LEVEL%"],
    "HOUSING_LOCATION_LOCK_LEVEL": ["Level %LEVEL%", "Уровень %LEVEL%", "Level %LEVEL%", "Nivel %LEVEL%", "Niveau %LEVEL%", "Livello %LEVEL%", "Nível %LEVEL%"],
    # Collections
    "COLLECTION": ["Collection", "Коллекция", "Sammlung", "Colección", "Collection", "Collezione", "Coleção"],
    "COLLECTION_NONAME": ["No title", "Без титула", "Kein Titel", "Sin título", "Sans titre", "Nessun titolo", "Sem título"],
    "COLLECTIONS_PRIZE_TEXT": ["Prize", "Приз", "Preis", "Premio", "Prix", "Premio", "Prêmio"],
    "COLLECTION_INFO_1": ["Find this collection's items in the rounds", "Ищите предметы этой коллекции в раундах", "Finde die Gegenstände dieser Sammlung in den Runden", "Encuentra los objetos de esta colección en las rondas", "Trouvez les objets de cette collection pendant les manches", "Trova gli oggetti di questa collezione nei round", "Encontre os itens desta coleção nas rodadas"],
    "COLLECTION_INFO_2": ["Items to find: %AMOUNT%", "Осталось найти: %AMOUNT%", "Noch zu finden: %AMOUNT%", "Objetos por encontrar: %AMOUNT%", "Objets à trouver : %AMOUNT%", "Oggetti da trovare: %AMOUNT%", "Itens a encontrar: %AMOUNT%"],
    "COLLECTION_INFO_3": ["Reward:", "Награда:", "Belohnung:", "Recompensa:", "Récompense :", "Premio:", "Prêmio:"],
    "COLLECTION_COMPLETE": ["Collection complete!", "Коллекция собрана!", "Sammlung komplett!", "¡Colección completa!", "Collection complète !", "Collezione completata!", "Coleção completa!"],
    "COLLECTIONS_TITLE": ["COLLECTIONS", "КОЛЛЕКЦИИ", "SAMMLUNGEN", "COLECCIONES", "COLLECTIONS", "COLLEZIONI", "COLEÇÕES"],
    "COLLECTIONS_LOCKED_TEXT": ["Collections open at level 8", "Коллекции откроются на уровне 8", "Sammlungen ab Level 8", "Colecciones en el nivel 8", "Collections au niveau 8", "Le collezioni si aprono al livello 8", "As coleções abrem no nível 8"],
    "COLLECTIONS_UNLOCK_TEXT": ["Collections are open! Find hidden items in the pictures.", "Коллекции открыты! Ищите на картинках спрятанные предметы.", "Sammlungen sind offen! Finde versteckte Gegenstände in den Bildern.", "¡Las colecciones están abiertas! Busca objetos ocultos en las imágenes.", "Les collections sont ouvertes ! Trouvez les objets cachés dans les images.", "Le collezioni sono aperte! Trova gli oggetti nascosti nelle immagini.", "As coleções estão abertas! Encontre os itens escondidos nas imagens."],
    "COLLECTION_TITLE_CHOICE": ["Title next to your name", "Титул рядом с именем", "Titel neben deinem Namen", "Título junto a tu nombre", "Titre près de ton nom", "Titolo accanto al tuo nome", "Título ao lado do seu nome"],
    "COLLECTION_CLOSED": ["Complete the previous collection to open this one", "Соберите предыдущую коллекцию, чтобы открыть эту", "Vervollständige die vorige Sammlung, um diese zu öffnen", "Completa la colección anterior para abrir esta", "Terminez la collection précédente pour ouvrir celle-ci", "Completa la collezione precedente per aprire questa", "Complete a coleção anterior para abrir esta"],
    # Daily tasks
    "TASKS_WINDOW_DAY": ["Day %DAY%", "День %DAY%", "Tag %DAY%", "Día %DAY%", "Jour %DAY%", "Giorno %DAY%", "Dia %DAY%"],
    "TASKS_TITLE": ["DAILY TASKS", "ЗАДАНИЯ ДНЯ", "TAGESAUFGABEN", "TAREAS DIARIAS", "DÉFIS DU JOUR", "MISSIONI GIORNALIERE", "TAREFAS DIÁRIAS"],
    "TASKS_LOCKED_TEXT": ["Daily tasks open at level 5", "Задания дня откроются на уровне 5", "Tagesaufgaben ab Level 5", "Tareas diarias en el nivel 5", "Défis du jour au niveau 5", "Le missioni giornaliere si aprono al livello 5", "As tarefas diárias abrem no nível 5"],
    "TASKS_UNLOCK_TEXT": ["Daily tasks are open! Find three items a day in classic games for coins.", "Задания дня открыты! Находите в обычных играх три предмета в день и получайте монеты.", "Tagesaufgaben sind offen! Finde täglich drei Gegenstände in klassischen Spielen für Münzen.", "¡Las tareas diarias están abiertas! Encuentra tres objetos al día en partidas clásicas y gana monedas.", "Les défis du jour sont ouverts ! Trouvez trois objets par jour en partie classique pour des pièces.", "Le missioni giornaliere sono aperte! Trova tre oggetti al giorno nelle partite classiche e vinci monete.", "As tarefas diárias estão abertas! Encontre três itens por dia em partidas clássicas e ganhe moedas."],
    # The shop and its daily bonus
    "SHOP_TITLE": ["SHOP", "МАГАЗИН", "SHOP", "TIENDA", "BOUTIQUE", "NEGOZIO", "LOJA"],
    "SHOP_MISSING_COINS": ["Missing coins:", "Не хватает монет:", "Fehlende Münzen:", "Faltan monedas:", "Pièces manquantes :", "Monete mancanti:", "Moedas que faltam:"],
    "SHOP_DAILY_BONUS": ["Daily bonus", "Ежедневный бонус", "Tagesbonus", "Bono diario", "Bonus quotidien", "Bonus giornaliero", "Bônus diário"],
    "SHOP_DAY": ["Day {0}", "День {0}", "Tag {0}", "Día {0}", "Jour {0}", "Giorno {0}", "Dia {0}"],
    "SHOP_TAP_TO_COLLECT": ["Tap anywhere to collect!", "Нажмите, чтобы забрать!", "Tippe zum Abholen!", "¡Toca para recoger!", "Touche pour récupérer !", "Tocca ovunque per ritirare!", "Toque em qualquer lugar para coletar!"],
    "OFFER_TITLE": ["Special offer", "Спецпредложение", "Sonderangebot", "Oferta especial", "Offre spéciale", "Offerta speciale", "Oferta especial"],
    # The offer, the lost game's time-out and the VIP window (coins cannot be bought here: the buttons stay off)
    "OFFER_BUY": ["Get it", "Получить", "Holen", "Conseguir", "Obtenir", "Prendila", "Quero"],
    "CLOCK_TITLE": ["TIME OUT", "ПЕРЕРЫВ", "PAUSE", "DESCANSO", "PAUSE", "PAUSA", "INTERVALO"],
    "CLOCK_TEXT": ["The next game starts in", "Следующая игра через", "Das nächste Spiel beginnt in", "La próxima partida empieza en", "La prochaine partie commence dans", "La prossima partita inizia tra", "A próxima partida começa em"],
    "CLOCK_PLAY_NOW": ["Play now", "Играть сейчас", "Jetzt spielen", "Jugar ya", "Jouer", "Gioca ora", "Jogar agora"],
    "CLOCK_VIP": ["VIP: no waiting", "VIP: без ожидания", "VIP: kein Warten", "VIP: sin esperas", "VIP : sans attente", "VIP: nessuna attesa", "VIP: sem espera"],
    "VIP_TITLE": ["VIP", "VIP", "VIP", "VIP", "VIP", "VIP", "VIP"],
    "VIP_PERKS": ["No waiting after a lost game<br>A golden frame on your avatar", "Без ожидания после проигрыша<br>Золотая рамка аватара", "Kein Warten nach einem verlorenen Spiel<br>Ein goldener Rahmen um deinen Avatar", "Sin esperas tras perder una partida<br>Un marco dorado en tu avatar", "Pas d'attente après une défaite<br>Un cadre doré autour de votre avatar", "Nessuna attesa dopo una partita persa<br>Una cornice d'oro per il tuo avatar", "Sem espera depois de perder uma partida<br>Uma moldura dourada no seu avatar"],
    # The piggy bank window
    "PIGGY_TITLE": ["PIGGY BANK", "КОПИЛКА", "SPARSCHWEIN", "HUCHA", "TIRELIRE", "SALVADANAIO", "COFRINHO"],
    "PIGGY_SKIN_1": ["Pink piggy", "Розовая копилка", "Rosa Sparschwein", "Hucha rosa", "Tirelire rose", "Porcellino rosa", "Porquinho rosa"],
    "PIGGY_SKIN_2": ["Golden piggy", "Золотая копилка", "Goldenes Sparschwein", "Hucha dorada", "Tirelire dorée", "Porcellino d'oro", "Porquinho dourado"],
    "PIGGY_SKIN_3": ["Blue piggy", "Синяя копилка", "Blaues Sparschwein", "Hucha azul", "Tirelire bleue", "Porcellino blu", "Porquinho azul"],
    "PIGGY_FULL": ["FULL!", "ПОЛНАЯ!", "VOLL!", "¡LLENA!", "PLEINE !", "PIENO!", "CHEIO!"],
    "PIGGY_HELP_TITLE": ["HOW IT WORKS", "КАК ЭТО РАБОТАЕТ", "SO GEHT'S", "CÓMO FUNCIONA", "COMMENT ÇA MARCHE", "COME FUNZIONA", "COMO FUNCIONA"],
    "PIGGY_HELP_TEXT": ["Win games to fill the piggy bank.<br>Open it once it holds enough coins.", "Побеждайте, чтобы наполнить копилку.<br>Откройте её, когда в ней хватит монет.", "Gewinne Spiele, um das Sparschwein zu füllen.<br>Öffne es, sobald genug Münzen drin sind.", "Gana partidas para llenar la hucha.<br>Ábrela cuando tenga monedas suficientes.", "Gagnez des parties pour remplir la tirelire.<br>Ouvrez-la quand elle contient assez de pièces.", "Vinci partite per riempire il salvadanaio.<br>Aprilo quando contiene abbastanza monete.", "Vença partidas para encher o cofrinho.<br>Abra quando ele tiver moedas suficientes."],
    # The settings and profile windows
    "SETTINGS_TITLE": ["SETTINGS", "НАСТРОЙКИ", "EINSTELLUNGEN", "AJUSTES", "PARAMÈTRES", "IMPOSTAZIONI", "CONFIGURAÇÕES"],
    "SETTINGS_TAB": ["Settings", "Настройки", "Einstellungen", "Ajustes", "Paramètres", "Impostazioni", "Configurações"],
    "SETTINGS_MUSIC": ["Music", "Музыка", "Musik", "Música", "Musique", "Musica", "Música"],
    "SETTINGS_SOUND": ["Sound", "Звук", "Ton", "Sonido", "Son", "Suoni", "Sons"],
    "SETTINGS_VIBRATION": ["Vibration", "Вибрация", "Vibration", "Vibración", "Vibration", "Vibrazione", "Vibração"],
    "SETTINGS_NOTIFICATIONS": ["Notifications", "Уведомления", "Mitteilungen", "Avisos", "Notifications", "Notifiche", "Notificações"],
    "SETTINGS_LANGUAGE": ["Language", "Язык", "Sprache", "Idioma", "Langue", "Lingua", "Idioma"],
    "SETTINGS_SIGN_IN": ["Sign in", "Войти", "Anmelden", "Iniciar sesión", "Se connecter", "Accedi", "Entrar"],
    "SETTINGS_SUPPORT": ["Support", "Поддержка", "Support", "Soporte", "Assistance", "Assistenza", "Suporte"],
    "SETTINGS_PRIVACY": ["Privacy", "Приватность", "Datenschutz", "Privacidad", "Confidentialité", "Privacy", "Privacidade"],
    "SETTINGS_TERMS": ["Terms", "Условия", "Bedingungen", "Condiciones", "Conditions", "Termini", "Termos"],
    "SETTINGS_SEND_LOG": ["Send log", "Отправить лог", "Log senden", "Enviar registro", "Envoyer log", "Invia log", "Enviar log"],
    "SETTINGS_LOG_HINT": ["Hold to send the log", "Удерживайте для отправки", "Halten zum Senden", "Mantén para enviar", "Maintenir pour envoyer", "Tieni premuto per inviare il log", "Segure para enviar o log"],
    "SETTINGS_LOG_SENDING": ["Sending the log…", "Отправляем лог…", "Log wird gesendet…", "Enviando el registro…", "Envoi du log…", "Invio del log…", "Enviando o log…"],
    "SETTINGS_LOG_SENT": ["Log sent. Thank you!", "Лог отправлен. Спасибо!", "Log gesendet. Danke!", "Registro enviado. ¡Gracias!", "Log envoyé. Merci !", "Log inviato. Grazie!", "Log enviado. Obrigado!"],
    "SETTINGS_LOG_FAILED": ["The log could not be sent. Try again later.", "Не удалось отправить лог. Попробуйте позже.", "Das Log konnte nicht gesendet werden. Versuch es später noch einmal.", "No se pudo enviar el registro. Inténtalo más tarde.", "Le log n'a pas pu être envoyé. Réessayez plus tard.", "Impossibile inviare il log. Riprova più tardi.", "Não foi possível enviar o log. Tente mais tarde."],
    "SETTINGS_NO_BROWSER": ["No web browser could be opened. The page is at %ADDRESS%", "Не удалось открыть браузер. Страница: %ADDRESS%", "Kein Browser ließ sich öffnen. Die Seite: %ADDRESS%", "No se pudo abrir un navegador. La página: %ADDRESS%", "Aucun navigateur n'a pu s'ouvrir. La page : %ADDRESS%", "Impossibile aprire un browser. La pagina è su %ADDRESS%", "Não foi possível abrir um navegador. A página está em %ADDRESS%"],
    "SETTINGS_NO_MAIL": ["No mail program could be opened. Write to %ADDRESS%", "Не удалось открыть почту. Пишите на %ADDRESS%", "Kein Mailprogramm ließ sich öffnen. Schreib an %ADDRESS%", "No se pudo abrir el correo. Escribe a %ADDRESS%", "Aucune messagerie n'a pu s'ouvrir. Écrivez à %ADDRESS%", "Impossibile aprire un programma di posta. Scrivi a %ADDRESS%", "Não foi possível abrir um programa de e-mail. Escreva para %ADDRESS%"],
    "PROFILE_TAB": ["Profile", "Профиль", "Profil", "Perfil", "Profil", "Profilo", "Perfil"],
    "PROFILE_NAME": ["Your name", "Ваше имя", "Dein Name", "Tu nombre", "Ton nom", "Il tuo nome", "Seu nome"],
    "PROFILE_AVATAR": ["Avatar", "Аватар", "Avatar", "Avatar", "Avatar", "Avatar", "Avatar"],
    "PROFILE_SAVE": ["Save", "Сохранить", "Speichern", "Guardar", "Enregistrer", "Salva", "Salvar"],
    # App-level popups
    "POPUP_CONNECTION_PROBLEM": ["Connection problems. Reconnecting…", "Проблемы со связью. Переподключение…", "Verbindungsprobleme. Neuer Versuch…", "Problemas de conexión. Reconectando…", "Problème de connexion. Reconnexion…", "Problemi di connessione. Riconnessione…", "Problemas de conexão. Reconectando…"],
    "POPUP_DISCONNECT_TITLE": ["Connection lost", "Связь потеряна", "Verbindung getrennt", "Conexión perdida", "Connexion perdue", "Connessione persa", "Conexão perdida"],
    "POPUP_DISCONNECT_TEXT": ["Check your internet connection and try again.", "Проверьте подключение к интернету и попробуйте снова.", "Prüfe deine Internetverbindung und versuche es erneut.", "Comprueba tu conexión a internet e inténtalo de nuevo.", "Vérifiez votre connexion Internet et réessayez.", "Controlla la connessione a Internet e riprova.", "Verifique sua conexão com a internet e tente de novo."],
    "POPUP_DISCONNECT_BUTTON": ["Reconnect", "Подключиться", "Verbinden", "Reconectar", "Reconnecter", "Riconnetti", "Reconectar"],
    "POPUP_NEW_VERSION_TITLE": ["New version", "Новая версия", "Neue Version", "Nueva versión", "Nouvelle version", "Nuova versione", "Nova versão"],
    "POPUP_NEW_VERSION_TEXT": ["A new version of the game is out. Update to keep playing!", "Вышла новая версия игры. Обновите её, чтобы играть дальше!", "Eine neue Version des Spiels ist da. Aktualisiere, um weiterzuspielen!", "Hay una nueva versión del juego. ¡Actualiza para seguir jugando!", "Une nouvelle version du jeu est disponible. Mettez-la à jour pour continuer !", "È uscita una nuova versione del gioco. Aggiornala per continuare a giocare!", "Saiu uma nova versão do jogo. Atualize para continuar jogando!"],
    "POPUP_NEW_VERSION_BUTTON": ["Update", "Обновить", "Aktualisieren", "Actualizar", "Mettre à jour", "Aggiorna", "Atualizar"],
    # Notifications (%NAME% the player's name, %LEVEL% the level)
    "NOTIFICATIONS_TITLE_USER_BACK": ["We miss you!", "Мы скучаем!", "Wir vermissen dich!", "¡Te echamos de menos!", "Vous nous manquez !", "Ci manchi!", "Sentimos sua falta!"],
    "NOTIFICATIONS_TITLE_DAILY_REWARD": ["Your daily reward is ready!", "Ежедневная награда ждёт!", "Deine tägliche Belohnung ist bereit!", "¡Tu recompensa diaria está lista!", "Votre récompense du jour est prête !", "Il tuo premio giornaliero è pronto!", "Seu prêmio diário está pronto!"],
    "NOTIFICATIONS_USER_BACK_DAILY_REWARD": ["%NAME%, come and collect today's coins!", "%NAME%, заберите сегодняшние монеты!", "%NAME%, hol dir die Münzen von heute!", "%NAME%, ¡ven a recoger las monedas de hoy!", "%NAME%, venez récupérer les pièces du jour !", "%NAME%, vieni a ritirare le monete di oggi!", "%NAME%, venha pegar as moedas de hoje!"],
    "NOTIFICATIONS_USER_BACK_DAILY_REWARD_NONAME": ["Come and collect today's coins!", "Заберите сегодняшние монеты!", "Hol dir die Münzen von heute!", "¡Ven a recoger las monedas de hoy!", "Venez récupérer les pièces du jour !", "Vieni a ritirare le monete di oggi!", "Venha pegar as moedas de hoje!"],
    "NOTIFICATIONS_TITLE_PENALTY": ["You can play again!", "Можно снова играть!", "Du kannst wieder spielen!", "¡Ya puedes volver a jugar!", "Vous pouvez rejouer !", "Puoi giocare di nuovo!", "Você já pode jogar de novo!"],
    "NOTIFICATIONS_USER_BACK_PENALTY": ["The break is over, %NAME%. The next round is waiting!", "Перерыв окончен, %NAME%. Следующий раунд ждёт!", "Die Pause ist vorbei, %NAME%. Die nächste Runde wartet!", "Se acabó el descanso, %NAME%. ¡La siguiente ronda te espera!", "La pause est finie, %NAME%. La prochaine manche vous attend !", "La pausa è finita, %NAME%. Il prossimo round ti aspetta!", "O intervalo acabou, %NAME%. A próxima rodada está esperando!"],
    "NOTIFICATIONS_TITLE_RATE_US": ["Enjoying Wisp Revel?", "Нравится Wisp Revel?", "Gefällt dir Wisp Revel?", "¿Te gusta Wisp Revel?", "Vous aimez Wisp Revel ?", "Ti piace Wisp Revel?", "Está curtindo Wisp Revel?"],
    "NOTIFICATIONS_RATE_US": ["Tell us what you think – rate the game!", "Расскажите, что думаете, – оцените игру!", "Sag uns deine Meinung – bewerte das Spiel!", "Cuéntanos qué te parece: ¡valora el juego!", "Dites-nous ce que vous en pensez : notez le jeu !", "Dicci cosa ne pensi – valuta il gioco!", "Conte o que achou – avalie o jogo!"],
    "NOTIFICATIONS_TITLE_TOURNAMENT_SOON_END": ["The tournament ends soon!", "Турнир скоро закончится!", "Das Turnier endet bald!", "¡El torneo termina pronto!", "Le tournoi se termine bientôt !", "Il torneo finisce presto!", "O torneio termina em breve!"],
    "NOTIFICATIONS_TOURNAMENT_SOON_END_NONAME": ["Only a few hours left to climb the leaderboard!", "Осталось всего несколько часов, чтобы подняться в рейтинге!", "Nur noch wenige Stunden, um in der Bestenliste aufzusteigen!", "¡Quedan pocas horas para subir en la clasificación!", "Plus que quelques heures pour grimper au classement !", "Mancano solo poche ore per salire in classifica!", "Faltam só algumas horas para subir no ranking!"],
    "NOTIFICATIONS_TITLE_TOURNAMENT_END": ["The tournament is over", "Турнир завершён", "Das Turnier ist vorbei", "El torneo ha terminado", "Le tournoi est terminé", "Il torneo è finito", "O torneio terminou"],
    "NOTIFICATIONS_TOURNAMENT_END": ["See where you placed and collect your prize!", "Узнайте своё место и заберите приз!", "Sieh nach, welchen Platz du erreicht hast, und hol dir deinen Preis!", "¡Mira en qué puesto quedaste y recoge tu premio!", "Découvrez votre place et récupérez votre prix !", "Scopri il tuo posto e ritira il premio!", "Veja sua posição e pegue seu prêmio!"],
    "NOTIFICATIONS_USER_BACK_1": ["%NAME%, new differences are waiting for you!", "%NAME%, вас ждут новые отличия!", "%NAME%, neue Unterschiede warten auf dich!", "%NAME%, ¡te esperan nuevas diferencias!", "%NAME%, de nouvelles différences vous attendent !", "%NAME%, nuove differenze ti aspettano!", "%NAME%, novas diferenças esperam por você!"],
    "NOTIFICATIONS_USER_BACK_2": ["%NAME%, your friends are playing right now – join them!", "%NAME%, ваши друзья уже играют – присоединяйтесь!", "%NAME%, deine Freunde spielen gerade – mach mit!", "%NAME%, tus amigos están jugando ahora: ¡únete!", "%NAME%, vos amis jouent en ce moment : rejoignez-les !", "%NAME%, i tuoi amici stanno giocando ora – unisciti a loro!", "%NAME%, seus amigos estão jogando agora – junte-se a eles!"],
    "NOTIFICATIONS_USER_BACK_3": ["%NAME%, can you beat level %LEVEL% today?", "%NAME%, пройдёте уровень %LEVEL% сегодня?", "%NAME%, schaffst du heute Level %LEVEL%?", "%NAME%, ¿superarás hoy el nivel %LEVEL%?", "%NAME%, réussirez-vous le niveau %LEVEL% aujourd'hui ?", "%NAME%, riuscirai a superare il livello %LEVEL% oggi?", "%NAME%, consegue passar do nível %LEVEL% hoje?"],
    "NOTIFICATIONS_USER_BACK_4": ["%NAME%, sharp eyes needed! Fresh pictures are here.", "%NAME%, нужен зоркий глаз! Новые картинки уже здесь.", "%NAME%, scharfe Augen gefragt! Neue Bilder sind da.", "%NAME%, ¡se necesita buena vista! Hay imágenes nuevas.", "%NAME%, ouvrez l'œil ! De nouvelles images sont arrivées.", "%NAME%, servono occhi attenti! Sono arrivate nuove immagini.", "%NAME%, olho vivo! Chegaram imagens novas."],
    "NOTIFICATIONS_USER_BACK_5": ["%NAME%, a treasure chest is waiting to be opened!", "%NAME%, сундук с сокровищами ждёт, когда его откроют!", "%NAME%, eine Schatztruhe wartet darauf, geöffnet zu werden!", "%NAME%, ¡un cofre del tesoro espera que lo abras!", "%NAME%, un coffre au trésor attend d'être ouvert !", "%NAME%, un forziere del tesoro aspetta di essere aperto!", "%NAME%, um baú do tesouro está esperando para ser aberto!"],
    "NOTIFICATIONS_USER_BACK_6": ["%NAME%, the wisps miss you! Come back and play.", "%NAME%, огоньки скучают! Возвращайтесь в игру.", "%NAME%, die Irrlichter vermissen dich! Komm zurück und spiel.", "%NAME%, ¡los fuegos fatuos te echan de menos! Vuelve a jugar.", "%NAME%, les feux follets s'ennuient de vous ! Revenez jouer.", "%NAME%, i fuochi fatui sentono la tua mancanza! Torna a giocare.", "%NAME%, os fogos-fátuos sentem sua falta! Volte a jogar."],
    "NOTIFICATIONS_USER_BACK_7": ["%NAME%, collect stars and climb the leaderboard!", "%NAME%, собирайте звёзды и поднимайтесь в рейтинге!", "%NAME%, sammle Sterne und steig in der Bestenliste auf!", "%NAME%, ¡reúne estrellas y sube en la clasificación!", "%NAME%, récoltez des étoiles et grimpez au classement !", "%NAME%, raccogli stelle e sali in classifica!", "%NAME%, junte estrelas e suba no ranking!"],
    "NOTIFICATIONS_USER_BACK_8": ["%NAME%, a quick round? It only takes a minute!", "%NAME%, быстрый раунд? Это всего минута!", "%NAME%, eine schnelle Runde? Dauert nur eine Minute!", "%NAME%, ¿una ronda rápida? ¡Solo es un minuto!", "%NAME%, une petite manche ? Ça ne prend qu'une minute !", "%NAME%, un round veloce? Ci vuole solo un minuto!", "%NAME%, uma rodada rápida? Leva só um minuto!"],
    "NOTIFICATIONS_USER_BACK_1_NONAME": ["New differences are waiting for you!", "Вас ждут новые отличия!", "Neue Unterschiede warten auf dich!", "¡Te esperan nuevas diferencias!", "De nouvelles différences vous attendent !", "Nuove differenze ti aspettano!", "Novas diferenças esperam por você!"],
    "NOTIFICATIONS_USER_BACK_3_NONAME": ["Can you beat level %LEVEL% today?", "Пройдёте уровень %LEVEL% сегодня?", "Schaffst du heute Level %LEVEL%?", "¿Superarás hoy el nivel %LEVEL%?", "Réussirez-vous le niveau %LEVEL% aujourd'hui ?", "Riuscirai a superare il livello %LEVEL% oggi?", "Consegue passar do nível %LEVEL% hoje?"],
    "NOTIFICATIONS_USER_BACK_5_NONAME": ["A treasure chest is waiting to be opened!", "Сундук с сокровищами ждёт, когда его откроют!", "Eine Schatztruhe wartet darauf, geöffnet zu werden!", "¡Un cofre del tesoro espera que lo abras!", "Un coffre au trésor attend d'être ouvert !", "Un forziere del tesoro aspetta di essere aperto!", "Um baú do tesouro está esperando para ser aberto!"],
    "NOTIFICATIONS_USER_BACK_6_NONAME": ["The wisps miss you! Come back and play.", "Огоньки скучают! Возвращайтесь в игру.", "Die Irrlichter vermissen dich! Komm zurück und spiel.", "¡Los fuegos fatuos te echan de menos! Vuelve a jugar.", "Les feux follets s'ennuient de vous ! Revenez jouer.", "I fuochi fatui sentono la tua mancanza! Torna a giocare.", "Os fogos-fátuos sentem sua falta! Volte a jogar."],
}

COLLECTIONS = [
    ["Forest Friends", "Лесные друзья", "Waldfreunde", "Amigos del bosque", "Amis de la forêt", "Amici del bosco", "Amigos da floresta"],
    ["Sweet Treats", "Сладости", "Süßigkeiten", "Dulces", "Douceurs", "Dolcetti", "Docinhos"],
    ["Sea Shells", "Ракушки", "Muscheln", "Conchas marinas", "Coquillages", "Conchiglie", "Conchas do mar"],
    ["Garden Flowers", "Садовые цветы", "Gartenblumen", "Flores del jardín", "Fleurs du jardin", "Fiori del giardino", "Flores do jardim"],
    ["Starry Night", "Звёздная ночь", "Sternennacht", "Noche estrellada", "Nuit étoilée", "Notte stellata", "Noite estrelada"],
    ["Toy Box", "Коробка игрушек", "Spielzeugkiste", "Caja de juguetes", "Coffre à jouets", "Scatola dei giocattoli", "Caixa de brinquedos"],
    ["Tea Time", "Чаепитие", "Teezeit", "Hora del té", "L'heure du thé", "L'ora del tè", "Hora do chá"],
    ["Autumn Leaves", "Осенние листья", "Herbstlaub", "Hojas de otoño", "Feuilles d'automne", "Foglie d'autunno", "Folhas de outono"],
    ["Winter Magic", "Зимнее волшебство", "Winterzauber", "Magia de invierno", "Magie d'hiver", "Magia d'inverno", "Magia de inverno"],
    ["Butterflies", "Бабочки", "Schmetterlinge", "Mariposas", "Papillons", "Farfalle", "Borboletas"],
    ["Old Keys", "Старинные ключи", "Alte Schlüssel", "Llaves antiguas", "Vieilles clés", "Chiavi antiche", "Chaves antigas"],
    ["Music Box", "Музыкальная шкатулка", "Spieluhr", "Caja de música", "Boîte à musique", "Carillon", "Caixinha de música"],
    ["Gemstones", "Самоцветы", "Edelsteine", "Piedras preciosas", "Pierres précieuses", "Pietre preziose", "Pedras preciosas"],
    ["Lanterns", "Фонарики", "Laternen", "Farolillos", "Lanternes", "Lanterne", "Lanternas"],
    ["Fairy Tales", "Сказки", "Märchen", "Cuentos de hadas", "Contes de fées", "Fiabe", "Contos de fadas"],
    ["Treasure Maps", "Карты сокровищ", "Schatzkarten", "Mapas del tesoro", "Cartes au trésor", "Mappe del tesoro", "Mapas do tesouro"],
    ["Sky Kites", "Воздушные змеи", "Drachen am Himmel", "Cometas", "Cerfs-volants", "Aquiloni", "Pipas no céu"],
    ["Royal Crowns", "Королевские короны", "Königskronen", "Coronas reales", "Couronnes royales", "Corone reali", "Coroas reais"],
]
for i, names in enumerate(COLLECTIONS, 1):
    T[f"COLLECTION_NAME_{i}"] = names

# The housing screen and its popups (%LEVEL% a house level, %POINTS% house points).
HOUSING = {
    "HOUSING_LEVEL": ["House level", "Уровень дома", "Hauslevel", "Nivel de la casa", "Niveau de la maison", "Livello della casa", "Nível da casa"],
    "HOUSING_MAP": ["Rooms", "Комнаты", "Räume", "Salas", "Pièces", "Stanze", "Salas"],
    "HOUSING_MAP_TITLE": ["My house", "Мой дом", "Mein Haus", "Mi casa", "Ma maison", "La mia casa", "Minha casa"],
    "HOUSING_LOCATION_1": ["Living room", "Гостиная", "Wohnzimmer", "Salón", "Salon", "Soggiorno", "Sala de estar"],
    "HOUSING_LOCATION_2": ["Study", "Кабинет", "Arbeitszimmer", "Estudio", "Bureau", "Studio", "Escritório"],
    "HOUSING_LOCATION_3": ["Bedroom", "Спальня", "Schlafzimmer", "Dormitorio", "Chambre", "Camera da letto", "Quarto"],
    "HOUSING_LOCATION_4": ["Garden room", "Зимний сад", "Wintergarten", "Invernadero", "Véranda", "Giardino d'inverno", "Jardim de inverno"],
    "HOUSING_HERE": ["You're here", "Вы здесь", "Du bist hier", "Estás aquí", "Vous êtes ici", "Sei qui", "Você está aqui"],
    "HOUSING_TUTORIAL_SLOTS": ["Tap a glowing spot to furnish it!", "Нажмите на место, чтобы обставить его!", "Tippe auf einen Platz, um ihn einzurichten!", "¡Toca un hueco para amueblarlo!", "Touchez un emplacement pour le meubler !", "Tocca un posto luminoso per arredarlo!", "Toque em um lugar brilhante para mobiliá-lo!"],
    "HOUSING_TUTORIAL_MAP": ["A new room is open: visit it!", "Открыта новая комната: загляните!", "Ein neuer Raum ist offen: schau hinein!", "¡Hay una sala nueva: visítala!", "Une nouvelle pièce est ouverte : visitez-la !", "Una nuova stanza è aperta: visitala!", "Uma nova sala foi aberta: visite!"],
    "HOUSING_TUTORIAL_MAP0": ["More rooms open as your house grows", "Новые комнаты откроются, когда дом подрастёт", "Mit deinem Haus wachsen neue Räume", "Se abren más salas según crece tu casa", "D'autres pièces s'ouvrent quand la maison grandit", "Nuove stanze si aprono man mano che la casa cresce", "Novas salas abrem conforme a casa cresce"],
    "HOUSING_TUTORIAL_MAP1": ["Tap a room to go there", "Нажмите на комнату, чтобы перейти", "Tippe auf einen Raum, um hinzugehen", "Toca una sala para ir allí", "Touchez une pièce pour y aller", "Tocca una stanza per andarci", "Toque em uma sala para ir até ela"],
    "HOUSING_TUTORIAL_ITEM": ["Pick something for this spot", "Выберите вещь для этого места", "Wähle ein Stück für diesen Platz", "Elige una pieza para este hueco", "Choisissez un objet pour cet emplacement", "Scegli qualcosa per questo posto", "Escolha algo para este lugar"],
    "HOUSING_TUTORIAL_CONFIRM": ["Buy it to make your house prettier!", "Купите, чтобы дом стал краше!", "Kauf es für ein schöneres Haus!", "¡Cómpralo para embellecer tu casa!", "Achetez-le pour embellir la maison !", "Compralo per rendere più bella la casa!", "Compre para deixar a casa mais bonita!"],
    "HOUSING_SHOP_TITLE": ["Furnish", "Обстановка", "Einrichten", "Amueblar", "Meubler", "Arreda", "Mobiliar"],
    "HOUSING_PLACE": ["Place", "Поставить", "Aufstellen", "Colocar", "Placer", "Metti", "Colocar"],
    "HOUSING_PLACED": ["In place", "На месте", "Steht", "Colocado", "En place", "Al suo posto", "No lugar"],
    "HOUSING_BEAUTY": ["Beauty", "Красота", "Schönheit", "Belleza", "Beauté", "Bellezza", "Beleza"],
    "HOUSING_CONFIRM_TITLE": ["Buy this?", "Купить?", "Kaufen?", "¿Comprar?", "Acheter ?", "Comprarlo?", "Comprar?"],
    "HOUSING_BUY": ["Buy", "Купить", "Kaufen", "Comprar", "Acheter", "Compra", "Comprar"],
    "HOUSING_LOCKED_TITLE": ["Locked", "Закрыто", "Gesperrt", "Bloqueado", "Verrouillé", "Bloccato", "Bloqueado"],
    "HOUSING_CHEST_TITLE": ["House chest", "Сундук дома", "Haustruhe", "Cofre de la casa", "Coffre de la maison", "Forziere della casa", "Baú da casa"],
    "HOUSING_CHEST_INFO": ["Every purchase fills the chest. Fill it for coins!", "Каждая покупка наполняет сундук. Наполните его и получите монеты!", "Jeder Kauf füllt die Truhe. Füll sie für Münzen!", "Cada compra llena el cofre. ¡Llénalo y gana monedas!", "Chaque achat remplit le coffre. Remplissez-le pour des pièces !", "Ogni acquisto riempie il forziere. Riempilo per avere monete!", "Cada compra enche o baú. Encha para ganhar moedas!"],
    "HOUSING_CHEST_TAKE": ["Take", "Забрать", "Nehmen", "Tomar", "Prendre", "Prendi", "Pegar"],
    "HOUSING_FREE_BILLS_TITLE": ["Free bills", "Бесплатные купюры", "Gratis-Scheine", "Billetes gratis", "Billets gratuits", "Banconote gratis", "Notas grátis"],
    "HOUSING_FREE_BILLS_INFO": ["A free bill for your house every few hours", "Бесплатная купюра для дома каждые несколько часов", "Alle paar Stunden ein Gratis-Schein für dein Haus", "Un billete gratis para tu casa cada pocas horas", "Un billet gratuit pour la maison toutes les quelques heures", "Una banconota gratis per la casa ogni poche ore", "Uma nota grátis para a casa a cada poucas horas"],
    "HOUSING_COLLECTED": ["Collected", "Получено", "Abgeholt", "Recogido", "Récupéré", "Ritirato", "Coletado"],
    "HOUSING_OK": ["OK", "ОК", "OK", "OK", "OK", "OK", "OK"],
    "HOUSING_EXPO_POINTS": ["%POINTS% beauty points", "Очков красоты: %POINTS%", "%POINTS% Schönheitspunkte", "%POINTS% puntos de belleza", "%POINTS% points de beauté", "%POINTS% punti bellezza", "%POINTS% pontos de beleza"],
    "HOUSING_EXPO_NEXT": ["of %POINTS% to the next level", "из %POINTS% до следующего уровня", "von %POINTS% bis zum nächsten Level", "de %POINTS% para el siguiente nivel", "sur %POINTS% pour le niveau suivant", "su %POINTS% per il livello successivo", "de %POINTS% para o próximo nível"],
    "HOUSING_UNLOCK_TITLE": ["Your house!", "Ваш дом!", "Dein Haus!", "¡Tu casa!", "Votre maison !", "La tua casa!", "Sua casa!"],
    "HOUSING_UNLOCK_TEXT": ["Win house money in games and furnish your own house!", "Выигрывайте деньги для дома в играх и обставляйте свой дом!", "Gewinne Hausgeld in Spielen und richte dein Haus ein!", "¡Gana dinero para la casa en las partidas y amuebla tu casa!", "Gagnez de l'argent en jouant et meublez votre maison !", "Vinci soldi per la casa nelle partite e arreda la tua casa!", "Ganhe dinheiro para a casa nas partidas e mobílie sua própria casa!"],
    "HOUSING_NEW_SLOT_TEXT": ["A new spot is open in your house!", "В доме открылось новое место!", "In deinem Haus ist ein neuer Platz frei!", "¡Hay un hueco nuevo en tu casa!", "Un nouvel emplacement est ouvert !", "Si è aperto un nuovo posto nella tua casa!", "Um novo lugar foi aberto na sua casa!"],
}
T.update(HOUSING)

# The daily task items "TaskItemIcon1" to "TaskItemIcon90": the text's key is the item's name in upper case. What
# counts is finding the pictured item in a classic game; item n is drawn as kind (n - 1) mod 34 of the content
# art's icon kinds (tools/ContentArt/Rewards/ItemArt.cs, IconKinds), so its text names that kind.
TASK_ITEMS = [
    ["the apple", "яблоко", "den Apfel", "la manzana", "la pomme", "la mela", "a maçã"],
    ["the teapot", "чайник", "die Teekanne", "la tetera", "la théière", "la teiera", "o bule"],
    ["the butterfly", "бабочку", "den Schmetterling", "la mariposa", "le papillon", "la farfalla", "a borboleta"],
    ["the mushroom", "гриб", "den Pilz", "la seta", "le champignon", "il fungo", "o cogumelo"],
    ["the balloon", "воздушный шар", "den Luftballon", "el globo", "le ballon", "il palloncino", "o balão"],
    ["the fish", "рыбку", "den Fisch", "el pez", "le poisson", "il pesce", "o peixe"],
    ["the cup", "чашку", "die Tasse", "la taza", "la tasse", "la tazza", "a xícara"],
    ["the flower", "цветок", "die Blume", "la flor", "la fleur", "il fiore", "a flor"],
    ["the starfish", "морскую звезду", "den Seestern", "la estrella de mar", "l'étoile de mer", "la stella marina", "a estrela-do-mar"],
    ["the house", "домик", "das Haus", "la casa", "la maison", "la casa", "a casa"],
    ["the candle", "свечу", "die Kerze", "la vela", "la bougie", "la candela", "a vela"],
    ["the cat", "кошку", "die Katze", "el gato", "le chat", "il gatto", "o gato"],
    ["the kite", "воздушного змея", "den Drachen", "la cometa", "le cerf-volant", "l'aquilone", "a pipa"],
    ["the pear", "грушу", "die Birne", "la pera", "la poire", "la pera", "a pera"],
    ["the shell", "ракушку", "die Muschel", "la concha", "le coquillage", "la conchiglia", "a concha"],
    ["the bird", "птичку", "den Vogel", "el pájaro", "l'oiseau", "l'uccellino", "o passarinho"],
    ["the vase", "вазу", "die Vase", "el jarrón", "le vase", "il vaso", "o vaso"],
    ["the car", "машинку", "das Auto", "el coche", "la voiture", "la macchinina", "o carrinho"],
    ["the clock", "часы", "die Uhr", "el reloj", "l'horloge", "l'orologio", "o relógio"],
    ["the hen", "курицу", "das Huhn", "la gallina", "la poule", "la gallina", "a galinha"],
    ["the potted plant", "цветок в горшке", "die Topfpflanze", "la maceta", "la plante en pot", "la pianta in vaso", "o vaso de planta"],
    ["the bottle", "бутылку", "die Flasche", "la botella", "la bouteille", "la bottiglia", "a garrafa"],
    ["the sheep", "овечку", "das Schaf", "la oveja", "le mouton", "la pecora", "a ovelha"],
    ["the tree", "дерево", "den Baum", "el árbol", "l'arbre", "l'albero", "a árvore"],
    ["the coral", "коралл", "die Koralle", "el coral", "le corail", "il corallo", "o coral"],
    ["the street lamp", "фонарь", "die Laterne", "la farola", "le réverbère", "il lampione", "o poste de luz"],
    ["the fir tree", "ёлку", "die Tanne", "el abeto", "le sapin", "l'abete", "o pinheiro"],
    ["the sun", "солнце", "die Sonne", "el sol", "le soleil", "il sole", "o sol"],
    ["the moon", "луну", "den Mond", "la luna", "la lune", "la luna", "a lua"],
    ["the picture frame", "рамку", "den Bilderrahmen", "el marco", "le cadre", "la cornice", "o porta-retratos"],
    ["the floor lamp", "торшер", "die Stehlampe", "la lámpara", "le lampadaire", "la lampada da terra", "o abajur de chão"],
    ["the plate", "тарелку", "den Teller", "el plato", "l'assiette", "il piatto", "o prato"],
    ["the stone", "камень", "den Stein", "la piedra", "le rocher", "la pietra", "a pedra"],
    ["the seaweed", "водоросль", "den Seetang", "el alga", "l'algue", "l'alga", "a alga"],
]
TASK_TEXT = ["Find {} in a classic game", "Найдите {} в обычной игре", "Finde {} in einem klassischen Spiel", "Encuentra {} en una partida clásica", "Trouvez {} dans une partie classique", "Trova {} in una partita classica", "Encontre {} em uma partida clássica"]
for n in range(1, 91):
    item = TASK_ITEMS[(n - 1) % len(TASK_ITEMS)]
    T[f"TASKITEMICON{n}"] = [TASK_TEXT[i].format(item[i]) for i in range(len(LANGS))]

# shell
SHELL = {
    "RIZOZA_LOGIN_TITLE": ["Portal login", "Вход на портал", "Portal-Anmeldung", "Acceso al portal", "Connexion au portail", "Accesso al portale", "Entrar no portal"],
    "RIZOZA_LOGIN_TEXT": ["You are not signed in to the portal. Sign in on its login page; the game goes on by itself.", "Вы не вошли на портал. Войдите на странице входа — игра продолжится сама.", "Du bist nicht im Portal angemeldet. Melde dich auf der Anmeldeseite an; das Spiel geht von selbst weiter.", "No has iniciado sesión en el portal. Inicia sesión en su página; el juego seguirá solo.", "Vous n'êtes pas connecté au portail. Connectez-vous sur sa page ; le jeu reprendra tout seul.", "Non hai effettuato l'accesso al portale. Accedi dalla sua pagina di login; il gioco riprende da solo.", "Você não entrou no portal. Entre pela página de login; o jogo continua sozinho."],
    "RIZOZA_LOGIN_BUTTON": ["Open login page", "Открыть вход", "Anmeldeseite öffnen", "Abrir inicio", "Ouvrir la page", "Apri l'accesso", "Abrir login"],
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
