-- What the boot scripts preload before the game opens, as bundle and asset.
return {
  version = 1,
  { 'ui/common.ab', 'ui_atlas_desc' },
  { 'ui/ui_emoji.ab', 'ui_atlas_desc' },
  { 'shader/default.ab', 'shader_desc' },
  { 'default.ab', 'mat_ui_default' },
  { 'default.ab', 'mat_ui_gray' },
  { 'debugconsole.ab', 'panel' },
}
