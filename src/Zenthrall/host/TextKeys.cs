namespace Zenthrall.Host;

/// <summary>
/// Every key the game looks up in the localisation table. The table is checked against this list
/// when the game starts (a key it lacks would show as its raw name on screen), and a test keeps the
/// list in step with the keys written in the sources.
/// </summary>
public static class TextKeys
{
    public static readonly IReadOnlyList<string> All = new[]
    {
        // options: the ad type switch
        "k_fullscreen", "k_banner",
        // main screen
        "menu_title", "menu_subtitle", "menu_challenge", "menu_training", "menu_read", "menu_options",
        "menu_review", "menu_invite", "menu_promote", "menu_quit", "menu_more_games", "menu_footer_digits",
        "menu_store_readonly",
        // setup panels
        "menu_back", "menu_start", "menu_training_hint",
        // options and language
        "menu_options_title", "menu_sound", "menu_language", "menu_privacy_policy", "menu_privacy_options",
        "menu_language_title", "menu_language_hint",
        "menu_sound_on", "menu_sound_off",
        // the guide
        "menu_guide", "guide_offer", "guide_title_1", "guide_text_1", "guide_title_2", "guide_text_2", "guide_title_3", "guide_text_3",
        "guide_skip", "guide_next", "guide_done",
        // display settings
        "menu_display", "menu_display_title", "menu_fullscreen_on", "menu_fullscreen_off", "menu_fullscreen_hint",
        "menu_text_size", "menu_colour_safe_on", "menu_colour_safe_off", "menu_colour_safe_hint",
        // exit confirmation
        "menu_exit_question", "menu_exit_note", "menu_exit_note_unsaved", "menu_exit_stay", "menu_exit_quit",
        // cross-promotion and sharing
        "menu_promote_download", "menu_promote_no_thanks", "menu_promote_tagline_0", "menu_promote_tagline_1",
        "menu_promote_tagline_2", "menu_invite_title", "menu_invite_product",
        "menu_promote_from_studio", "menu_promote_more", "menu_toast_invite_copied", "menu_toast_image_copied", "menu_toast_link_failed",
        // sound settings
        "sound_title", "sound_unavailable", "sound_key_sound", "sound_tones", "sound_clicks", "sound_silence",
        "sound_effects_volume", "sound_voice_volume",
        // listen and type
        "menu_listen", "listen_title", "listen_recall", "listen_follow", "listen_recall_hint",
        "listen_follow_hint", "listen_start_at", "listen_pace", "listen_group", "listen_listening",
        "listen_heard", "listen_said", "listen_type_now", "listen_type_along", "listen_result_perfect",
        "listen_result_over", "listen_fell_behind", "listen_row_score", "listen_row_error",
        "listen_error_value", "listen_row_mistakes", "listen_row_pace", "listen_seconds", "listen_row_heard",
        "listen_row_typed", "listen_again", "listen_next", "listen_settings",
        // digit browser
        "read_title", "read_group", "read_page", "read_aloud", "read_aloud_stop", "read_digit", "read_page_number",
        // setup panels' values, records and the description of a game
        "setup_start_digit", "setup_length", "setup_thinking_unlimited", "setup_thinking",
        "game_best_count", "game_best_time", "game_start_at", "game_start_at_length",
        // learning: the Learn screen, learn mode, reviews and the drill
        "menu_learn", "learn_title", "learn_hint", "learn_continue", "learn_block", "learn_block_start",
        "learn_count_one", "learn_count", "learn_review", "learn_due_none", "learn_due_one", "learn_due",
        "learn_drill", "learn_drill_none", "learn_drill_count", "learn_drill_count_one", "learn_retention", "learn_stage_shown",
        "learn_stage_faded", "learn_stage_hidden", "learn_stage_chained", "learn_step_shown", "learn_step_faded",
        "learn_step_hidden", "learn_step_chained", "learn_next", "learn_next_block", "learn_next_end",
        "learn_progress", "learn_wrong", "learn_wrong_repeat", "learn_done_title", "learn_done_learned",
        "learn_done_repeats", "learn_more", "learn_main_menu", "learn_when_today", "learn_when_tomorrow",
        "learn_when_days", "review_title", "review_step", "review_progress", "review_wrong", "review_none",
        "review_done_title", "review_time_up", "review_done_reviewed", "review_done_mistakes", "review_done_next",
        "drill_title", "drill_place", "drill_step", "drill_progress", "drill_progress_one", "drill_well", "drill_none", "drill_done_title",
        "drill_done_places", "drill_done_cleared", "drill_done_mistakes", "review_next_of", "learn_blocks",
        "learn_next_again",
        // the digit browser's mistake map
        "map_title", "map_range", "map_legend_error", "map_legend_hesitation", "map_legend_both", "map_empty", "map_choose", "map_place", "map_never", "map_history", "map_instead", "map_instead_one", "map_list_gap", "map_instead_none", "map_drill", "map_confusions", "map_confusions_title", "map_confusion", "map_confusion_once", "map_no_confusions",
        // the ghost race's toggle on the challenge setup screen
        "ghost_on", "ghost_off",
        // progress: the progress screen and its entry
        "menu_progress", "prog_title", "prog_tab_practice", "prog_tab_pace", "prog_tab_memory", "prog_tab_records", "prog_streak", "prog_totals", "prog_days", "prog_days_one", "prog_games", "prog_games_one", "prog_keys", "prog_keys_one", "prog_empty_games", "prog_calendar", "prog_weeks", "prog_less", "prog_more", "prog_known", "prog_known_title", "prog_empty_known", "prog_days_ago", "prog_today", "prog_challenge", "prog_training", "prog_pace_last", "prog_pace_legend", "prog_empty_pace", "prog_blocks", "prog_blocks_now", "prog_blocks_legend", "prog_recall", "prog_recall_legend", "prog_decimal", "prog_empty_blocks", "prog_records", "prog_rec_start", "prog_rec_length", "prog_rec_best", "prog_endless", "prog_rec_digits", "prog_rec_time", "prog_rec_more", "prog_empty_records", "prog_save", "prog_export", "prog_saved", "prog_exported", "prog_failed", "prog_no_journal",
        // competition: choice, player count, found battles, game room and pop-ups
        "menu_competition", "net_competition_hint", "net_create", "net_join",
        "net_players_title", "net_players_hint", "net_players_2", "net_players_3", "net_players_4", "net_players_5",
        "net_find_heading", "net_find_heading_click", "net_find_message", "net_room_title", "net_room_hint", "net_room_waiting",
        "net_room_head_start_host", "net_room_head_start_note",
        "net_close", "net_leave", "net_ok", "net_error_title", "net_error_text", "net_full_title", "net_full_text",
        "net_lost_title", "net_lost_text", "net_started_title", "net_started_text", "net_closed_title", "net_closed_text",
        // watching a room and its match
        "watch_button", "watch_players", "watch_count", "watch_room_hint", "watch_full_title", "watch_full_text", "watch_watching", "watch_leave",
        "net_called_off_title", "net_called_off_text",
        // joining by address
        "net_address_open", "net_address_title", "net_address_hint", "net_address_placeholder", "net_address_join",
        "net_address_recent", "net_address_empty", "net_address_malformed", "net_address_port", "net_address_not_host",
        "net_address_trying", "net_address_nobody", "net_cancel", "net_version_title", "net_version_text", "net_room_address",
        // the match: the coordinator's messages, the exit action, the boards
        "k_ready", "k_startBattle", "k_connectionTimeOut", "delta", "Leader", "Close Competition", "Disconnect",
        "Stopped", "Winner", "Loss", "Lost Connection",
        "k_othersLeft",
        // the play screens: captions and the messages of an ended game
        "play_clock", "play_count", "play_digit", "play_should_be", "play_pressed", "play_memorized", "play_memorized_one",
        // the single-player game: captions, endings, results card and the leave question
        "game_training_mode", "game_wrong_digit", "game_completed", "game_over", "game_time_up", "game_seconds_unit",
        "game_spent", "game_memorized_over", "game_memorized_over_one", "game_best_digits", "game_main_menu", "game_retry",
        "game_row_digits", "game_row_time", "game_row_mistakes", "game_row_best", "game_new_best",
        "game_leave_question", "game_leave_note", "game_leave_note_training", "game_leave_stay", "game_leave_leave",
        // the match: the end of this device's game
        "match_no_more_input", "match_over", "match_fell_behind", "match_remembered_more", "match_you_win", "match_you_lose",
        "match_leave_question", "match_leave_note", "match_leave_note_host",
        "standings_title", "standings_wrong_keys", "standings_fell_behind", "standings_left", "standings_playing", "standings_own_name",
        // the series: the room-creation chooser, the tally, its winner, play again
        "series_one", "series_bo3", "series_bo5", "series_match", "series_first_to",
        "series_wins_one", "series_wins", "series_winner", "series_play_again", "series_waiting",
    };
}
