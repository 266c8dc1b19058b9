#!/usr/bin/env bash
# Removes what install.sh put under ~/.local, by its manifest: the files it copied, then the folders it made,
# if they are empty. The game's data folder (~/.local/share/Ringbreak: progress and coins bought with money) is
# never touched. --quiet says nothing when all went well.
set -euo pipefail

quiet=
[[ ${1:-} == --quiet ]] && quiet=1
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
game_dir=$data_home/ringbreak-game
manifest=$game_dir/install-manifest
data_folder=$data_home/Ringbreak

if [[ ! -f $manifest ]]; then
    echo "uninstall: Ringbreak is not installed here (no $manifest)" >&2
    exit 1
fi

files=() dirs=()
while IFS= read -r line; do
    kind=${line%% *} path=${line#* }
    case $path in
        "$data_folder" | "$data_folder"/*)
            echo "uninstall: the manifest names $path, inside the game's data folder; leaving it alone" >&2
            continue ;;
        "$data_home" | "$data_home"/* | "$HOME/.local" | "$HOME"/.local/*) ;;
        *)
            echo "uninstall: the manifest names $path, outside ~/.local; leaving it alone" >&2
            continue ;;
    esac
    case $kind in
        f) files+=("$path") ;;
        d) dirs+=("$path") ;;
    esac
done <"$manifest"

for path in "${files[@]}"; do rm -f -- "$path"; done
# Deepest first; a folder that holds something not ours stays.
for ((i = ${#dirs[@]} - 1; i >= 0; i--)); do
    dir=${dirs[i]}
    if ! rmdir -- "$dir" 2>/dev/null && [[ -d $dir ]]; then
        echo "uninstall: kept $dir: it holds files install.sh did not put there" >&2
    fi
done
[[ -n $quiet ]] || echo "uninstall: Ringbreak is removed; your progress and coins stay in $data_folder"
