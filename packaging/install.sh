#!/usr/bin/env bash
# Installs Ringbreak for the current user, under ~/.local (or $XDG_DATA_HOME): the game, its menu entry, its icons
# and a "ringbreak" command. Every file and folder it makes is written to a manifest, which uninstall.sh follows.
# Installing again replaces the earlier install. The player's progress and coins (~/.local/share/Ringbreak) are
# never touched.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
# Not "Ringbreak": that is the game's data folder, and the two must never be one.
game_dir=$data_home/ringbreak-game
manifest=$game_dir/install-manifest
launcher=$HOME/.local/bin/ringbreak
entry=$data_home/applications/ringbreak.desktop

for part in game/Ringbreak ringbreak.desktop uninstall.sh; do
    [[ -e $here/$part ]] || { echo "install: $here/$part is missing; unpack the whole archive first" >&2; exit 1; }
done

# An earlier install goes first, by its own manifest, so nothing of it is left behind.
if [[ -f $manifest ]]; then
    "$here/uninstall.sh" --quiet
elif [[ -e $game_dir ]]; then
    echo "install: $game_dir exists but was not made by this installer; move it away first" >&2
    exit 1
fi

made=()
# Creates a folder and each missing parent, noting the ones it made.
make_dir() {
    local dir=$1 missing=()
    while [[ ! -d $dir ]]; do
        missing=("$dir" "${missing[@]}")
        dir=$(dirname "$dir")
    done
    for dir in "${missing[@]}"; do
        mkdir "$dir"
        made+=("d $dir")
    done
}

# Copies one file into place, refusing to replace a file that is not ours.
put() {
    local from=$1 to=$2 mode=$3
    if [[ -e $to ]]; then
        echo "install: $to exists and is not from an earlier install; move it away first" >&2
        exit 1
    fi
    make_dir "$(dirname "$to")"
    install -m "$mode" "$from" "$to"
    made+=("f $to")
}

# Whatever happens, what was made so far is written down, so uninstall.sh can take it away.
write_manifest() {
    [[ -d $game_dir ]] || return 0
    printf '%s\n' "${made[@]}" "f $manifest" >"$manifest"
}
trap write_manifest EXIT

make_dir "$game_dir"
while IFS= read -r -d '' file; do
    relative=${file#"$here/game/"}
    if [[ -d $file ]]; then
        make_dir "$game_dir/$relative"
    else
        put "$file" "$game_dir/$relative" "$([[ -x $file ]] && echo 755 || echo 644)"
    fi
done < <(find "$here/game" -mindepth 1 -print0 | sort -z)
put "$here/uninstall.sh" "$game_dir/uninstall.sh" 755
put "$here/README.md" "$game_dir/README.md" 644

for icon in "$here"/icons/ringbreak-*.png; do
    size=${icon##*-}
    size=${size%.png}
    put "$icon" "$data_home/icons/hicolor/${size}x${size}/apps/ringbreak.png" 644
done

launcher_text=$(mktemp)
entry_text=$(mktemp)
trap 'rm -f "$launcher_text" "$entry_text"; write_manifest' EXIT
printf '#!/usr/bin/env bash\nexec %q "$@"\n' "$game_dir/Ringbreak" >"$launcher_text"
put "$launcher_text" "$launcher" 755
# The menu may not have ~/.local/bin on its PATH: the entry names the launcher by its full path, quoted as desktop
# entries quote an argument (a backslash before " ` $ and \ inside the quotes, % doubled), then escaped as their
# values are (each \ doubled, a line break or tab as \n or \t), so any home folder's name comes through.
exec_argument() {
    local text=$1
    text=${text//\\/\\\\}
    text=${text//\"/\\\"}
    text=${text//\`/\\\`}
    text=${text//\$/\\\$}
    text=${text//%/%%}
    text="\"$text\""
    text=${text//\\/\\\\}
    text=${text//$'\n'/\\n}
    text=${text//$'\t'/\\t}
    text=${text//$'\r'/\\r}
    printf '%s' "$text"
}
exec_line="Exec=$(exec_argument "$launcher")"
while IFS= read -r line; do
    [[ $line == Exec=* ]] && line=$exec_line
    printf '%s\n' "$line"
done <"$here/ringbreak.desktop" >"$entry_text"
put "$entry_text" "$entry" 644

echo "install: Ringbreak $("$game_dir/Ringbreak" --version | sed 's/^Ringbreak //') is installed in $game_dir"
echo "install: start it from the Games menu or with: $launcher"
case ":$PATH:" in *":$HOME/.local/bin:"*) ;; *) echo "install: (~/.local/bin is not on your PATH; the menu entry works all the same)" ;; esac
echo "install: to remove it: $game_dir/uninstall.sh"
