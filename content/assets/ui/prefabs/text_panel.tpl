{
 "name": "TextPanel",
 "behaviours": [
  {
   "type": "Engine.Widgets.RectTransform",
   "fields": {
    "m_anchoredPosition": [
     0,
     0
    ],
    "m_sizeDelta": [
     0,
     0
    ],
    "m_anchorMin": [
     0,
     0
    ],
    "m_anchorMax": [
     1,
     1
    ]
   }
  }
 ],
 "children": [
  {
   "name": "Background",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       0,
       0
      ],
      "m_sizeDelta": [
       0,
       0
      ],
      "m_anchorMin": [
       0,
       0
      ],
      "m_anchorMax": [
       1,
       1
      ]
     }
    },
    {
     "type": "Engine.Widgets.Image",
     "fields": {
      "m_color": {
       "R": 0.12,
       "G": 0.13,
       "B": 0.17,
       "A": 1.0
      },
      "RaycastTarget": false
     }
    }
   ]
  },
  {
   "name": "LinkText",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -330,
       300
      ],
      "m_sizeDelta": [
       600,
       44
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.TextEx",
     "fields": {
      "m_text": "Visit <hyl=shop_item>the shop</hyl> now 😀 or 👍",
      "m_fontSize": 26,
      "m_color": {
       "R": 1,
       "G": 1,
       "B": 1,
       "A": 1.0
      },
      "m_richText": true,
      "supportHyperLink": true,
      "m_supportEmoji": true
     }
    }
   ]
  },
  {
   "name": "ChineseText",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -330,
       245
      ],
      "m_sizeDelta": [
       600,
       44
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.TextEx",
     "fields": {
      "m_text": "中文文本：欢迎来到我们的游戏",
      "m_fontSize": 26,
      "m_color": {
       "R": 1,
       "G": 1,
       "B": 1,
       "A": 1.0
      },
      "m_richText": true
     }
    }
   ]
  },
  {
   "name": "ArabicText",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -330,
       190
      ],
      "m_sizeDelta": [
       600,
       44
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.TextEx",
     "fields": {
      "m_text": "مرحبا بالعالم",
      "m_fontSize": 26,
      "m_color": {
       "R": 1,
       "G": 1,
       "B": 1,
       "A": 1.0
      },
      "m_richText": true
     }
    }
   ]
  },
  {
   "name": "EllipsisText",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -330,
       135
      ],
      "m_sizeDelta": [
       300,
       40
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.TextEx",
     "fields": {
      "m_text": "This sentence is far too long to fit in its own box",
      "m_fontSize": 26,
      "m_color": {
       "R": 1,
       "G": 1,
       "B": 1,
       "A": 1.0
      },
      "m_richText": true,
      "m_isEllipsis": true,
      "m_horizontalOverflow": "Wrap",
      "m_verticalOverflow": "Truncate"
     }
    }
   ]
  },
  {
   "name": "BestFitText",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -330,
       80
      ],
      "m_sizeDelta": [
       300,
       40
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.TextEx",
     "fields": {
      "m_text": "Best fit shrinks this long line",
      "m_fontSize": 26,
      "m_color": {
       "R": 1,
       "G": 1,
       "B": 1,
       "A": 1.0
      },
      "m_richText": true,
      "isNewBestFit": true,
      "newBestFitMinFontSize": 12,
      "newBestFitMaxFontSize": 40,
      "m_isMaxWidth": true,
      "m_maxWidth": 300
     }
    }
   ]
  },
  {
   "name": "TypewriterText",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -330,
       25
      ],
      "m_sizeDelta": [
       600,
       44
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.TextEx",
     "fields": {
      "m_text": "A typewriter writes this line letter by letter",
      "m_fontSize": 26,
      "m_color": {
       "R": 0.8,
       "G": 0.9,
       "B": 1,
       "A": 1
      }
     }
    },
    {
     "type": "Veltrane.GameFramework.Typewriter",
     "fields": {
      "isPlayOnStart": true,
      "typeSpeed": 0.08
     }
    }
   ]
  },
  {
   "name": "CircleImage",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       130,
       280
      ],
      "m_sizeDelta": [
       100,
       100
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.ImageEx",
     "fields": {
      "m_color": {
       "R": 1,
       "G": 1,
       "B": 1,
       "A": 1.0
      },
      "m_sprite": {
       "$asset": "ui/atlas_tp/trimmed/stripes.sprite"
      },
      "m_SpriteName": "stripes",
      "m_ShapeType": "Circle",
      "m_CircleShape_Segements": 40
     }
    }
   ]
  },
  {
   "name": "RectangleImage",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       260,
       280
      ],
      "m_sizeDelta": [
       100,
       100
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.ImageEx",
     "fields": {
      "m_color": {
       "R": 1,
       "G": 1,
       "B": 1,
       "A": 1.0
      },
      "m_sprite": {
       "$asset": "ui/atlas_tp/trimmed/stripes.sprite"
      },
      "m_SpriteName": "stripes",
      "m_ShapeType": "Square",
      "m_ShapeAnchors": "Left",
      "m_ShapeScale": 0.5
     }
    }
   ]
  },
  {
   "name": "PaddedImage",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       430,
       280
      ],
      "m_sizeDelta": [
       128,
       64
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.ImageEx",
     "fields": {
      "m_color": {
       "R": 1,
       "G": 1,
       "B": 1,
       "A": 1.0
      },
      "m_sprite": {
       "$asset": "ui/atlas_tp/trimmed/panel.sprite"
      },
      "m_SpriteName": "panel"
     }
    }
   ]
  },
  {
   "name": "PolygonImage",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       200,
       130
      ],
      "m_sizeDelta": [
       128,
       128
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.ImageEx",
     "fields": {
      "m_color": {
       "R": 1,
       "G": 1,
       "B": 1,
       "A": 1.0
      },
      "m_sprite": {
       "$asset": "ui/atlas_tp/shapes/diamond.sprite"
      },
      "m_SpriteName": "diamond",
      "m_UsePolyMesh": true,
      "m_UsePolyRaycastTarget": true
     }
    },
    {
     "type": "Veltrane.GameFramework.ButtonEx",
     "fields": {
      "m_targetGraphic": {
       "$node": "PolygonImage"
      },
      "TransitionKind": "None",
      "m_bClickTween": false
     }
    }
   ]
  },
  {
   "name": "NormalButton",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -450,
       -40
      ],
      "m_sizeDelta": [
       220,
       64
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.ImageEx",
     "fields": {
      "m_color": {
       "R": 0.2,
       "G": 0.45,
       "B": 0.9,
       "A": 1.0
      },
      "m_sprite": {
       "$asset": "ui/sample/white.sprite"
      }
     }
    },
    {
     "type": "Veltrane.GameFramework.ButtonEx",
     "fields": {
      "m_targetGraphic": {
       "$node": "NormalButton"
      },
      "TransitionKind": "None"
     }
    }
   ],
   "children": [
    {
     "name": "Label",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         200,
         40
        ]
       }
      },
      {
       "type": "Veltrane.GameFramework.TextEx",
       "fields": {
        "m_text": "Press",
        "m_fontSize": 26,
        "m_color": {
         "R": 1,
         "G": 1,
         "B": 1,
         "A": 1.0
        },
        "m_richText": true,
        "m_alignment": "MiddleCenter"
       }
      }
     ]
    }
   ]
  },
  {
   "name": "GrayButton",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -200,
       -40
      ],
      "m_sizeDelta": [
       220,
       64
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.ImageEx",
     "fields": {
      "m_color": {
       "R": 0,
       "G": 0,
       "B": 0,
       "A": 1.0
      },
      "m_sprite": {
       "$asset": "ui/sample/white.sprite"
      }
     }
    },
    {
     "type": "Veltrane.GameFramework.ButtonEx",
     "fields": {
      "m_targetGraphic": {
       "$node": "GrayButton"
      },
      "TransitionKind": "None"
     }
    }
   ],
   "children": [
    {
     "name": "Label",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         200,
         40
        ]
       }
      },
      {
       "type": "Veltrane.GameFramework.TextEx",
       "fields": {
        "m_text": "Gray",
        "m_fontSize": 26,
        "m_color": {
         "R": 1,
         "G": 1,
         "B": 1,
         "A": 1.0
        },
        "m_richText": true,
        "m_alignment": "MiddleCenter"
       }
      }
     ]
    }
   ]
  },
  {
   "name": "InputField",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       250,
       -40
      ],
      "m_sizeDelta": [
       400,
       50
      ]
     }
    },
    {
     "type": "Engine.Widgets.Image",
     "fields": {}
    },
    {
     "type": "Veltrane.GameFramework.InputFieldEx",
     "fields": {
      "m_textComponent": {
       "$node": "InputField/Text"
      },
      "m_isSupportEmoji": true
     }
    }
   ],
   "children": [
    {
     "name": "Text",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         380,
         44
        ]
       }
      },
      {
       "type": "Veltrane.GameFramework.TextEx",
       "fields": {
        "m_text": "",
        "m_fontSize": 26,
        "m_color": {
         "R": 0,
         "G": 0,
         "B": 0,
         "A": 1.0
        },
        "m_richText": true,
        "m_alignment": "MiddleLeft",
        "m_supportEmoji": true
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Lines",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       250,
       -210
      ],
      "m_sizeDelta": [
       400,
       160
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.UILine",
     "fields": {
      "m_lineWidth": 3,
      "m_colorHL": {
       "R": 1,
       "G": 0.85,
       "B": 0.2,
       "A": 1.0
      },
      "m_colorG": {
       "R": 0.5,
       "G": 0.5,
       "B": 0.5,
       "A": 1.0
      },
      "m_initState": "Highlight",
      "m_lineList": [
       {
        "m_points": [
         [
          -180,
          -60
         ],
         [
          -60,
          60
         ]
        ]
       },
       {
        "m_points": [
         [
          -60,
          60
         ],
         [
          60,
          -60
         ]
        ]
       },
       {
        "m_points": [
         [
          60,
          -60
         ],
         [
          180,
          60
         ]
        ],
        "m_isCurve": true,
        "m_tangents": [
         [
          60,
          0
         ],
         [
          60,
          0
         ]
        ],
        "m_curvePointNub": 12
       }
      ],
      "m_groupList": [
       {
        "m_name": "left",
        "m_ids": [
         0,
         1
        ]
       },
       {
        "m_name": "right",
        "m_ids": [
         2
        ]
       }
      ]
     }
    }
   ]
  }
 ]
}
